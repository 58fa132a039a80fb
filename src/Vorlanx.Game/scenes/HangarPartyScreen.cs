/*
 * Builds the hangar's party panel once, hidden, and hands its parts to the PartyPanel that runs
 * it. Build lays a shade over the canvas and a card on the shade, then puts two groups of the same
 * size in the same place: one for a player in no party, one for a player in a party. The buttons
 * and the code field call the controller's Close, Make, Join and Leave, and its View receives the
 * texts, buttons and groups to be changed later. The controller must exist before Build runs, and
 * its View is complete only when Build returns.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Settings;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Scenes;

/// <summary>
/// The party panel over the hangar: MAKE A CODE, or a friend's code typed into the field and JOIN; in a party
/// the code large, the players and the time the code still admits, and LEAVE; a line for the matchmaker's answers.
/// </summary>
internal static class HangarPartyScreen
{
    private static readonly Color Card = Theme.Panel;
    private static readonly Color Close = Theme.PanelLight;
    /// <summary>
    /// Anchors are fractions of the parent, with y growing upward. The title at y -30 under Top
    /// hangs 30 below the card's top edge, and the message at y 22 under Bottom stands 22 above the
    /// lower edge.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);

    public static void Build(GameObject canvas, PartyPanel party)
    {
        var shade = UiBuilder.Image(canvas, "PartyPanel", Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 160), ShapeKind.Rect, 0);
        // The shade is made with size zero because Stretch ties it to the canvas instead of to
        // fixed numbers.
        shade.GetComponent<RectTransform>()!.Stretch();
        var card = UiBuilder.Image(shade.GameObject, "Card", Center, Vector2.Zero, new Vector2(900, 700), Card, ShapeKind.RoundedRect, 26);
        card.Outline = Gold;
        card.OutlineWidth = 3;
        var c = card.GameObject;
        Fit(UiBuilder.Label(c, "Title", "PartyTitle", Top, new Vector2(0, -30), new Vector2(680, 70), 46, Color.White, bold: true), 46, 26);
        var close = UiBuilder.Button(c, "Close", "", new Vector2(1, 1), Theme.CloseInset, Theme.CloseSize, Close, 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, Theme.CloseIconSize, Color.White);
        close.Click += party.Close;

        // In no party: make a code, or type a friend's.
        var none = UiBuilder.Rect(c, "NoParty", Center, Vector2.Zero, new Vector2(900, 700));
        var make = UiBuilder.Button(none, "MakeCode", "", Center, new Vector2(0, 150), new Vector2(480, 100), Green, 40);
        Fit(UiBuilder.Label(make.GameObject, "Label", "PartyMakeCode", Center, Vector2.Zero, new Vector2(450, 90), 42, Color.White, bold: true), 42, 22);
        make.Click += party.Make;
        party.View.makeButton = make;
        Fit(UiBuilder.Label(none, "EnterCode", "PartyEnterCode", Center, new Vector2(0, 20), new Vector2(700, 56), 34, Muted, bold: true), 34, 20);
        var box = UiBuilder.Image(none, "CodeInput", Center, new Vector2(-130, -76), new Vector2(400, 110), Field, ShapeKind.RoundedRect, 18);
        box.Outline = new Color(80, 200, 255);
        box.OutlineWidth = 3;
        var text = UiBuilder.Text(box.GameObject, "Text", "", Center, Vector2.Zero, new Vector2(360, 100), 64, Gold, TextAlign.Center, true);
        // Lies exactly over the typed text, with the same size and font size. Its six dots match
        // the six characters that are kept of a code.
        var placeholder = UiBuilder.Text(box.GameObject, "Placeholder", "······", Center, Vector2.Zero, new Vector2(360, 100), 64, new Color(90, 100, 116), TextAlign.Center, true);
        var caret = UiBuilder.Image(text.GameObject, "Caret", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 70), new Color(80, 200, 255), ShapeKind.Rect, 0);
        caret.RaycastTarget = false;
        var input = box.GameObject.AddComponent<UITextInput>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.Caret = caret;
        // Room for a pasted code with spaces; what is kept is cut to six.
        input.CharacterLimit = 32;
        // The field needs three components on the same object: the input holds the text, the
        // button takes the press, and KeyboardTextField joins them. Its submit is the same Join as
        // the button's, so both ways of sending a code run one method.
        var keys = box.GameObject.AddComponent<KeyboardTextField>();
        keys.input = input;
        keys.button = box.GameObject.AddComponent<UIButton>();
        keys.submit = party.Join;
        party.View.codeInput = input;
        var join = UiBuilder.Button(none, "Join", "", Center, new Vector2(226, -76), new Vector2(250, 110), Blue, 40);
        Fit(UiBuilder.Label(join.GameObject, "Label", "PartyJoin", Center, Vector2.Zero, new Vector2(230, 100), 40, Color.White, bold: true), 40, 20);
        join.Click += party.Join;
        party.View.noParty = none;

        // In a party: the code to read out, who is in, how long it admits, and LEAVE.
        var inOne = UiBuilder.Rect(c, "InParty", Center, Vector2.Zero, new Vector2(900, 700));
        Fit(UiBuilder.Label(inOne, "YourCode", "PartyYourCode", Center, new Vector2(0, 200), new Vector2(700, 50), 32, Muted, bold: true), 32, 20);
        var codeBack = UiBuilder.Image(inOne, "CodeBack", Center, new Vector2(0, 100), new Vector2(640, 140), Field, ShapeKind.RoundedRect, 20);
        codeBack.RaycastTarget = false;
        party.View.codeOutput = UiBuilder.Text(codeBack.GameObject, "Code", "", Center, Vector2.Zero, new Vector2(620, 130), 104, Gold, TextAlign.Center, true);
        // Fitted separately because View needs the text itself; the code may shrink from 104 down
        // to 48 to stay within its 620 width.
        Fit(party.View.codeOutput, 104, 48);
        party.View.membersOutput = Fit(UiBuilder.Text(inOne, "Members", "", Center, new Vector2(-180, -10), new Vector2(380, 56), 36, Color.White, TextAlign.Center, true), 36, 20);
        party.View.timeOutput = Fit(UiBuilder.Text(inOne, "TimeLeft", "", Center, new Vector2(200, -10), new Vector2(420, 56), 32, Muted, TextAlign.Center), 32, 18);
        var hint = UiBuilder.Label(inOne, "Hint", "PartyShareHint", Center, new Vector2(0, -90), new Vector2(800, 90), 30, Muted);
        hint.Wrap = true;
        var hintFit = hint.GameObject.AddComponent<FitTextHeight>();
        (hintFit.maxSize, hintFit.minSize) = (30, 18);
        var leave = UiBuilder.Button(inOne, "Leave", "", Center, new Vector2(0, -200), new Vector2(360, 96), Red, 40);
        Fit(UiBuilder.Label(leave.GameObject, "Label", "PartyLeave", Center, Vector2.Zero, new Vector2(330, 90), 40, Color.White, bold: true), 40, 20);
        leave.Click += party.Leave;
        party.View.leaveButton = leave;
        party.View.inParty = inOne;
        // Only this group is switched off, so the panel starts in its "no party" state. Whoever
        // swaps the groups must set both, since they overlap.
        inOne.SetActive(false);

        // A child of the card and not of either group, so an answer stays visible when the groups
        // are swapped.
        party.View.message = Fit(UiBuilder.Text(c, "Message", "", Bottom, new Vector2(0, 22), new Vector2(840, 56), 32, PartyPanel.Bad, TextAlign.Center, true), 32, 18);
        // The panel is the shade, not the card: switching it hides the dimming and the card
        // together, and Escape is bound to this same object.
        party.View.panel = shade.GameObject;
        shade.GameObject.SetActive(false);
    }

    /// <summary>
    /// Adds a FitTextWidth with the given size range and returns the same text, so a call can wrap
    /// a label where it is made and still be assigned to a View field.
    /// </summary>
    private static UIText Fit(UIText text, float max, float min)
    {
        var fit = text.GameObject.AddComponent<FitTextWidth>();
        (fit.maxSize, fit.minSize) = (max, min);
        return text;
    }
}
