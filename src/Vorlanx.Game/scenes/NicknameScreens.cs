using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Store;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Scenes;

/// <summary>The hangar's change-nickname panel: the name field, its hint, the price of the change, confirm and close.</summary>
internal static class NicknameScreens
{
    /// <summary>
    /// Longest nickname the field takes. New accounts are named "PLAYER-" and five digits (12); 16
    /// capitals still fit one line of the battle's score table and join notices, and of the profile
    /// card, which draws a wide name smaller.
    /// </summary>
    public const int NicknameLimit = 16;

    private static readonly Color Hint = Theme.Bad;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopRight = new(1, 1);

    public static GameObject Build(GameObject canvas, HangarMenu menu, OpenCase openCase)
    {
        var shade = UiBuilder.Image(canvas, "NicknamePanel", Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 160), ShapeKind.Rect, 0);
        shade.GetComponent<RectTransform>()!.Stretch();
        var card = UiBuilder.Image(shade.GameObject, "Card", Center, Vector2.Zero, new Vector2(900, 560), Panel, ShapeKind.RoundedRect, 26);
        card.Outline = Gold;
        card.OutlineWidth = 3;
        var c = card.GameObject;
        UiBuilder.Label(c, "Title", "NickTitle", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(700, 70), 46, Color.White, bold: true);

        var close = UiBuilder.Button(c, "Close", "", TopRight, Theme.CloseInset, Theme.CloseSize, Theme.PanelLight, 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, Theme.CloseIconSize, Color.White);
        close.Click += menu.CloseChangeNickname;

        // The field: a dark box with the typed name, a placeholder and a caret.
        var box = UiBuilder.Image(c, "NicknameInput", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(720, 96), Field, ShapeKind.RoundedRect, 18);
        box.Outline = new Color(80, 200, 255);
        box.OutlineWidth = 3;
        var text = UiBuilder.Text(box.GameObject, "Text", "", Center, Vector2.Zero, Vector2.Zero, 44, Color.White, TextAlign.Left, true);
        text.GameObject.AddComponent<FitTextWidth>().maxSize = 44;
        var textRt = text.GetComponent<RectTransform>()!;
        textRt.Stretch();
        textRt.SizeDelta = new Vector2(-48, 0);
        var placeholder = UiBuilder.Label(box.GameObject, "Placeholder", "NickPlaceholder", Center, Vector2.Zero, new Vector2(672, 90), 38, new Color(120, 130, 146), TextAlign.Left);
        var caret = UiBuilder.Image(text.GameObject, "Caret", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 56), new Color(80, 200, 255), ShapeKind.Rect, 0);
        caret.RaycastTarget = false;
        var input = box.GameObject.AddComponent<UITextInput>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.Caret = caret;
        input.CharacterLimit = NicknameLimit;

        var hint = UiBuilder.Label(c, "InvalidNickname", "NickInvalid", new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(820, 80), 30, Hint);
        hint.Wrap = true;
        // In the hint's place while the name is acceptable: the name exactly as it will be stored.
        var savedAs = UiBuilder.Text(c, "SavedAs", "", new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(820, 60), 34, Theme.Good, TextAlign.Center, true);
        savedAs.GameObject.SetActive(false);

        // What the change costs: the first is free, later ones 150 gold.
        var free = UiBuilder.Label(c, "Free", "NickFirstFree", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(700, 50), 34, Theme.Good, bold: true);
        var paid = UiBuilder.Rect(c, "Paid", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(700, 50));
        UiBuilder.Label(paid, "Label", "NickPrice", Center, new Vector2(-40, 0), new Vector2(520, 50), 34, Muted, TextAlign.Right);
        UiBuilder.Icon(paid, "Coin", IconNames.Coin, Center, new Vector2(250, 0), 44, Gold);
        UiBuilder.Text(paid, "Amount", ProfileWrites.NicknameChangePrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Center, new Vector2(322, 0), new Vector2(100, 50), 38, Gold, TextAlign.Left, true);
        menu.View.FreeAndPaid = [free.GameObject, paid];
        paid.SetActive(false);

        var confirm = UiBuilder.Button(c, "Confirm", "", new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(360, 96), Green, 40);
        UiBuilder.Label(confirm.GameObject, "Label", "NickConfirm", Center, Vector2.Zero, new Vector2(350, 90), 40, Color.White, bold: true);
        // Over the confirm button while the name is not acceptable: dims it and takes the press.
        var blocker = UiBuilder.Image(confirm.GameObject, "InteractableLogin", Center, Vector2.Zero, new Vector2(360, 96), new Color(12, 14, 20, 190), ShapeKind.RoundedRect, 18);

        var entry = shade.GameObject.AddComponent<EnterNickname>();
        entry.View.nicknameInput = input;
        entry.View.interactableLogin = blocker.GameObject;
        entry.View.invalidNickname = hint.GameObject;
        entry.View.savedAs = savedAs;
        entry.View.openCase = openCase;
        // The price shown on the panel is the price asked about.
        entry.View.changeCosts = () => paid.ActiveSelf;
        PaidConfirm(c, entry);
        confirm.Click += entry.ClickSetNickname;
        input.Submitted += _ => entry.ClickSetNickname();

        // The economy controller hides the confirm button while a change is stored.
        openCase.View.nicknameDarkPanel ??= confirm.GameObject;

        menu.View.changeNicknamePanel = shade.GameObject;
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>Over the card: "Change your nickname to NAME for 150 gold?", with the change and cancel buttons.</summary>
    private static void PaidConfirm(GameObject card, EnterNickname entry)
    {
        var cover = UiBuilder.Image(card, "PaidConfirm", Center, Vector2.Zero, Vector2.Zero, new Color(6, 8, 12, 215), ShapeKind.RoundedRect, 26);
        cover.GetComponent<RectTransform>()!.Stretch();
        var box = UiBuilder.Image(cover.GameObject, "Card", Center, Vector2.Zero, new Vector2(780, 320), Panel, ShapeKind.RoundedRect, 26);
        box.Outline = Gold;
        box.OutlineWidth = 3;
        var text = UiBuilder.Text(box.GameObject, "Text", "", Center, new Vector2(0, 60), new Vector2(720, 150), 40, Color.White, TextAlign.Center, true);
        text.Wrap = true;
        var yes = UiBuilder.Button(box.GameObject, "Yes", "", Center, new Vector2(-160, -92), new Vector2(280, 84), Green, 34);
        UiBuilder.Label(yes.GameObject, "Label", "NickPaidYes", Center, Vector2.Zero, new Vector2(270, 80), 34, Color.White, TextAlign.Center, true);
        yes.Click += entry.ConfirmPaidChange;
        var no = UiBuilder.Button(box.GameObject, "No", "", Center, new Vector2(160, -92), new Vector2(280, 84), new Color(52, 62, 80), 34);
        UiBuilder.Label(no.GameObject, "Label", "NickPaidNo", Center, Vector2.Zero, new Vector2(270, 80), 34, Color.White, TextAlign.Center, true);
        no.Click += entry.CancelPaidChange;
        entry.View.paidConfirm = cover.GameObject;
        entry.View.paidConfirmText = text;
        cover.GameObject.SetActive(false);
    }

    /// <summary>The pencil on the profile card that opens the panel.</summary>
    public static UIButton EditButton(GameObject card, HangarMenu menu)
    {
        var edit = UiBuilder.Button(card, "EditNickname", "", TopRight, new Vector2(-14, -14), new Vector2(58, 58), Theme.PanelLight, 24);
        Pencil(edit.GameObject);
        edit.Click += () =>
        {
            menu.View.soundManager?.CallClickSound();
            menu.OpenChangeNickname();
        };
        menu.View.editNickname = edit.GameObject;
        return edit;
    }

    /// <summary>A slanted pencil drawn from overlapping dots: a dark point, bare wood, a gold body and a pink eraser.</summary>
    private static void Pencil(GameObject parent)
    {
        var art = UiBuilder.Rect(parent, "Pencil", Center, Vector2.Zero, new Vector2(40, 40));
        for (var i = 0; i < 9; i++)
        {
            var color = i == 0 ? new Color(40, 44, 54) : i == 1 ? new Color(236, 200, 150) : i >= 7 ? new Color(255, 140, 150) : Gold;
            var size = i == 0 ? 7f : i == 1 ? 10f : 12f;
            var dot = UiBuilder.Image(art, $"Step{i}", new Vector2(0, 0), new Vector2(4 + i * 3.6f - size / 2, 4 + i * 3.6f - size / 2),
                new Vector2(size, size), color, ShapeKind.Circle, 0, new Vector2(0, 0));
            dot.RaycastTarget = false;
        }
    }

}
