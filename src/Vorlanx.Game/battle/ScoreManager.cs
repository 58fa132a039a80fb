/*
 * Fills the score table from the running match each time the component is enabled. Refresh shows
 * the object for the stored game mode, writes each participant's texts and leaves kills minus
 * deaths in sum. MoveLines then ranks by sum alone, so sum must be filled before it is called.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>The score table: one line per participant, sorted by kills minus deaths each time it is shown.</summary>
internal sealed class ScoreManager : Behaviour
{
    /// <summary>Vertical positions of the four line slots, top to bottom.</summary>
    public static readonly float[] LineSlots = [74, -36, -146, -256];

    public GameManager? gameManager { get; set; }
    public GameObject?[] gameModes { get; set; } = [];
    public UIText?[] playerNicknames { get; set; } = new UIText?[4];
    public UIText?[] playerKills { get; set; } = new UIText?[4];
    public UIText?[] playerDeaths { get; set; } = new UIText?[4];
    public RectTransform?[] lines { get; set; } = new RectTransform?[4];
    public UIText?[] teamScores { get; set; } = new UIText?[2];
    public int[] sum { get; set; } = new int[4];

    protected override void OnEnable() => Refresh();

    /// <summary>Fills the table from the match and sorts its lines.</summary>
    public void Refresh()
    {
        gameManager ??= FindObjectOfType<GameManager>();
        var gm = gameManager;
        var mode = PrefKeys.GM.Get(World.Prefs);
        foreach (var m in gameModes) m?.SetActive(false);
        // A stored mode outside the array leaves every mode object hidden.
        if (mode >= 0 && mode < gameModes.Length) gameModes[mode]?.SetActive(true);
        // Without a match the mode object is still switched, but texts, sums and line positions
        // stay as they were.
        if (gm is null) return;
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < 4; i++)
        {
            var c = i < gm.playersCount ? gm.client[i] : null;
            lines[i]?.GameObject.SetActive(c is not null);
            // Zeroing the sum keeps an earlier participant's value out of the sort.
            if (c is null) { sum[i] = 0; continue; }
            if (playerNicknames[i] is { } nick) nick.Text = c.Nickname;
            if (playerKills[i] is { } kills) kills.Text = c.Kills.ToString(inv);
            if (playerDeaths[i] is { } deaths) deaths.Text = c.Deaths.ToString(inv);
            sum[i] = c.Kills - c.Deaths;
        }
        if (teamScores[0] is { } ours) ours.Text = gm.score[0].ToString(inv);
        if (teamScores[1] is { } theirs) theirs.Text = gm.score[1].ToString(inv);
        MoveLines();
    }

    /// <summary>Best kill-minus-death value first; equal values keep id order.</summary>
    public void MoveLines()
    {
        Span<bool> used = stackalloc bool[4];
        var slot = 0;
        while (slot < LineSlots.Length)
        {
            var best = int.MinValue;
            for (var i = 0; i < 4; i++) if (!used[i] && sum[i] > best) best = sum[i];
            if (best == int.MinValue) break;
            for (var i = 0; i < 4 && slot < LineSlots.Length; i++)
            {
                if (used[i] || sum[i] != best) continue;
                used[i] = true;
                if (lines[i] is { } line) line.AnchoredPosition = new Vector2(0, LineSlots[slot]);
                // The slot is used up even when the line object is null, so the lines below keep
                // their rank positions.
                slot++;
            }
        }
    }
}
