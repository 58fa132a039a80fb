using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>The final round score on the end board.</summary>
internal sealed class FinalScore : Behaviour
{
    public UIText? text { get; set; }

    protected override void OnEnable()
    {
        var gm = World.FindObjectOfType<GameManager>();
        if (text is not null && gm is not null) text.Text = $"{gm.score[0]} : {gm.score[1]}";
    }
}
