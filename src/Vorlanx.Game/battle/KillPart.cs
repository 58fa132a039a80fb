/*
 * Fills one kill notice, lays it out to fit the names, then removes it when its time is up.
 * Initialize sets texts, icons and colour first, because the positions depend on the measured
 * width of the killer's name. The lifetime runs separately as a coroutine begun in Start.
 */
using System.Collections;
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>One kill notice: killer, how, victim; shown for a while, then faded and removed.</summary>
public sealed class KillPart : Behaviour
{
    public UIText? killerText, deadText;
    public GameObject? straightIcon, ricochetIcon, arrowIcon;
    public float timeToShowKill = 5;
    public Animator? anim;
    public int space1 = 16, space2 = 92;
    public RectTransform? killer, icon1, icon2, dead;

    public void Initialize(string killerNickname, string deadNickname, bool ricochet, bool killByMate, bool killByPlayer)
    {
        if (killerText is not null) killerText.Text = killerNickname;
        if (deadText is not null) deadText.Text = deadNickname;
        ricochetIcon?.SetActive(ricochet);
        straightIcon?.SetActive(!ricochet);
        arrowIcon?.SetActive(killByPlayer);
        // One name takes the enemy colour: the victim's when killByMate is set, otherwise the
        // killer's. The other keeps the colour it had.
        if (killByMate) { if (deadText is not null) deadText.Color = TankControls.EnemyTeamColor; }
        else if (killerText is not null) killerText.Color = TankControls.EnemyTeamColor;
        if (killer is null || killerText is null) return;
        // Offsets count from the end of the killer's name: with x 10 and width 100, the icons go
        // to 126 and the victim to 202.
        var w = killerText.PreferredWidth;
        var x = killer.AnchoredPosition.X;
        if (icon1 is not null) icon1.AnchoredPosition = new Vector2(x + w + space1, icon1.AnchoredPosition.Y);
        if (icon2 is not null) icon2.AnchoredPosition = new Vector2(x + w + space1, icon2.AnchoredPosition.Y);
        if (dead is not null) dead.AnchoredPosition = new Vector2(x + w + space2, dead.AnchoredPosition.Y);
        // The notice's backing ends just after the victim's name (and the arrow, when shown).
        if (dead is not null && deadText is not null && GetComponent<RectTransform>() is { } root)
        {
            // Continuing that case, a victim's name 80 wide gives 338 with the arrow and 300
            // without.
            var end = dead.AnchoredPosition.X + deadText.PreferredWidth + (killByPlayer ? 56 : 18);
            root.SizeDelta = new Vector2(end, root.SizeDelta.Y);
        }
    }

    protected override void Start() => StartCoroutine(Lifetime());

    private IEnumerator Lifetime()
    {
        yield return new WaitForSeconds(timeToShowKill);
        // The animator gets one second to play before the object is destroyed.
        if (anim is not null) anim.Enabled = true;
        yield return new WaitForSeconds(1);
        World.Destroy(GameObject);
    }
}
