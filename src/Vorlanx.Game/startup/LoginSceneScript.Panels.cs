using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Scenes;
using Vorlanx.Settings;

namespace Vorlanx.Startup;

/// <summary>The login scene's panels and buttons: the sign-in panel with its error lines and notice, the links and the store page.</summary>
internal sealed partial class LoginSceneScript
{
    public void GoToLoginPanel(int errorID)
    {
        _signingIn = false;
        State = LoginState.Choosing;
        loadingPanel?.SetActive(false);
        loginPanel?.SetActive(true);
        errorTextOutputDatabase?.SetActive(errorID == ErrorDatabase);
        errorTextOutputServers?.SetActive(errorID == ErrorServers);
        errorTextOutputUnexpected?.SetActive(errorID == ErrorUnexpected);
    }

    /// <summary>The error panel's button: starts this scene again.</summary>
    public void Retry() => World.Scenes.LoadScene(SceneCatalog.Login);

    public void OpenLink(string link) => BuildSettings.Open(World, link);

    public void OpenConstantLink(string CusLink) => BuildSettings.Open(World, CusLink);

    /// <summary>The new-version panel's button.</summary>
    public void OpenStorePage()
    {
        var opened = BuildSettings.For(World).OpenStorePage(World);
        newVersionNoStore?.SetActive(!opened);
    }

    private void HideErrors()
    {
        errorTextOutputDatabase?.SetActive(false);
        errorTextOutputServers?.SetActive(false);
        errorTextOutputUnexpected?.SetActive(false);
    }

    private void ShowNotice(string textKey)
    {
        if (noticeText is null) return;
        noticeText.GameObject.SetActive(true);
        noticeText.Translate(textKey);
    }
}
