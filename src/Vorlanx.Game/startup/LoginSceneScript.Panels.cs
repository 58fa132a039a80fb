using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>The login scene's panels and buttons: the sign-in panel with its error lines and notice, the links and the store page.</summary>
internal sealed partial class LoginSceneScript
{
    public void GoToLoginPanel(int errorID)
    {
        _signingIn = false;
        State = LoginState.Choosing;
        View.loadingPanel?.SetActive(false);
        View.loginPanel?.SetActive(true);
        View.errorTextOutputDatabase?.SetActive(errorID == ErrorDatabase);
        View.errorTextOutputServers?.SetActive(errorID == ErrorServers);
        View.errorTextOutputUnexpected?.SetActive(errorID == ErrorUnexpected);
    }

    /// <summary>The error panel's button: starts this scene again.</summary>
    public void Retry() => World.Scenes.LoadScene(SceneCatalog.Login);

    public void OpenLink(string link) => BuildSettings.Open(World, link);

    public void OpenConstantLink(string CusLink) => BuildSettings.Open(World, CusLink);

    /// <summary>The new-version panel's button.</summary>
    public void OpenStorePage()
    {
        var opened = BuildSettings.For(World).OpenStorePage(World);
        View.newVersionNoStore?.SetActive(!opened);
    }

    private void HideErrors()
    {
        View.errorTextOutputDatabase?.SetActive(false);
        View.errorTextOutputServers?.SetActive(false);
        View.errorTextOutputUnexpected?.SetActive(false);
    }

    private void ShowNotice(string textKey)
    {
        if (View.noticeText is null) return;
        View.noticeText.GameObject.SetActive(true);
        View.noticeText.Translate(textKey);
    }
}
