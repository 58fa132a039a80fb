/*
 * Shows a notice with a player's name and a label beside it, then removes it. The two initializers
 * share Fill, which sets the name and fits the layout to its width, and differ only in the arrow.
 * Start launches the timed removal on its own.
 */
using System.Collections;
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>One join or leave notice.</summary>
internal sealed class ConnectDisconnect : Behaviour
{
    public UIText? nicknameOut { get; set; }
    public UIText? conDisOut { get; set; }
    public float timeToShow { get; set; } = 5;
    public Animator? anim { get; set; }
    public GameObject? arrowIcon { get; set; }
    public int space1 { get; set; } = 14;
    public RectTransform? nick { get; set; }
    public RectTransform? textConDis { get; set; }

    public void InitializeConnect(string nickname, bool teammate, bool playerItSelf)
    {
        Fill(nickname, teammate);
        arrowIcon?.SetActive(playerItSelf);
    }

    public void InitializeDisonnect(string nickname, bool teammate)
    {
        Fill(nickname, teammate);
        arrowIcon?.SetActive(false);
    }

    private void Fill(string nickname, bool teammate)
    {
        if (nicknameOut is null) return;
        nicknameOut.Text = nickname;
        // A teammate's name keeps the colour it was built with.
        if (!teammate) nicknameOut.Color = TankControls.EnemyTeamColor;
        if (nick is not null && textConDis is not null)
        {
            // Measured after the text is set, so the width is the new name's. With the name at 10,
            // 80 wide and a gap of 14, the label goes to 104; a label 60 wide then makes the
            // backing 182.
            textConDis.AnchoredPosition = new Vector2(nick.AnchoredPosition.X + nicknameOut.PreferredWidth + space1, textConDis.AnchoredPosition.Y);
            // The notice's backing ends just after its label.
            if (conDisOut is not null && GetComponent<RectTransform>() is { } root)
                root.SizeDelta = new Vector2(textConDis.AnchoredPosition.X + conDisOut.PreferredWidth + 18, root.SizeDelta.Y);
        }
    }

    protected override void Start() => StartCoroutine(Lifetime());

    private IEnumerator Lifetime()
    {
        yield return new WaitForSeconds(timeToShow);
        // Enabling the animator starts the closing second, so by default the object goes after 5 +
        // 1 = 6 seconds.
        if (anim is not null) anim.Enabled = true;
        yield return new WaitForSeconds(1);
        World.Destroy(GameObject);
    }
}
