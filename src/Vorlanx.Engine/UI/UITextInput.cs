using System.Numerics;
using System.Text;

namespace Vorlanx.Engine.UI;

/// <summary>
/// A one-line text field. A press on it (its background image takes the pointer) focuses it and puts
/// the caret at the pressed place; a press anywhere else lets it go. While focused it takes the typed
/// text, Backspace, Delete, Left, Right, Enter (<see cref="Submitted"/>) and Ctrl+V (the
/// <see cref="IClipboard"/> of the world's services). Control characters and line breaks are never
/// taken, and the text never grows past <see cref="CharacterLimit"/> UTF-16 units (a pair standing for
/// one character is never split). The caret blinks on unscaled time, so a paused game still shows it.
/// </summary>
public sealed class UITextInput : Behaviour
{
    /// <summary>Seconds a held Backspace, Delete or arrow waits before it repeats.</summary>
    public const float RepeatDelay = 0.45f;
    /// <summary>Seconds between repeats of a held key.</summary>
    public const float RepeatInterval = 0.04f;

    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private string _text = "";
    private int _caret;
    private double _blinkFrom;
    private Key _held = Key.None;
    private double _nextRepeat;

    /// <summary>Where the text is drawn; the caret is placed inside it.</summary>
    public UIText? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public UIText? Placeholder { get; set; }
    /// <summary>A thin image, a child of <see cref="TextComponent"/>'s object, shown at the caret while focused.</summary>
    public UIImage? Caret { get; set; }

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Seconds the caret is shown, then hidden, in turn.</summary>
    public float BlinkInterval { get; set; } = 0.53f;
    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }
    /// <summary>Index in <see cref="Text"/> before which typing inserts.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToCharacter(_text, Math.Clamp(value, 0, _text.Length));
            Refresh();
        }
    }

    /// <summary>Raised with the new text after every change of it.</summary>
    public event Action<string>? ValueChanged;
    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>The text; set, it is cleaned and cut to the limit like typed text, and the change is raised.</summary>
    public string Text
    {
        get => _text;
        set => Replace(Clean(value ?? "", Room), notify: true);
    }

    /// <summary>Sets the text (cleaned and cut the same way) without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Replace(Clean(value ?? "", Room), notify: false);

    private int Room => CharacterLimit > 0 ? CharacterLimit : int.MaxValue;

    public void Focus()
    {
        if (!Interactable) return;
        IsFocused = true;
        _blinkFrom = World.Clock.UnscaledTime;
        Refresh();
    }

    public void Blur()
    {
        IsFocused = false;
        _held = Key.None;
        Refresh();
    }

    /// <summary>Inserts text at the caret as if typed or pasted; what cannot be taken is dropped. True when the text changed.</summary>
    public bool Insert(string text)
    {
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        var clean = Clean(text, room);
        if (clean.Length == 0) return false;
        var next = _text.Insert(_caret, clean);
        _caret += clean.Length;
        Replace(next, notify: true);
        return true;
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable() => Blur();

    protected internal override void Update()
    {
        var input = World.Input;
        if (input.PointerPressed) PointerPressed(input.PointerPosition);
        if (IsFocused && Interactable) Keys(input);
        UpdateCaret();
    }

    private void PointerPressed(Vector2 screenPoint)
    {
        var hit = World.UI.HitTest(screenPoint);
        if (!Interactable || hit is not { } element || !IsSelfOrChild(element.RectTransform.GameObject))
        {
            if (IsFocused) Blur();
            return;
        }
        if (!IsFocused) Focus();
        if (TextComponent?.GetComponent<RectTransform>() is { Canvas: { } canvas } rt)
            CaretPosition = IndexAt(canvas.ScreenToCanvas(screenPoint).X - TextLeft(rt));
        _blinkFrom = World.Clock.UnscaledTime;
    }

    private bool IsSelfOrChild(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == GameObject) return true;
        return false;
    }

    private void Keys(InputState input)
    {
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.V))
        {
            if (World.Services.Get<IClipboard>() is { } clipboard) Insert(SafeRead(clipboard));
        }
        else if (!control && input.TypedText.Length > 0) Insert(input.TypedText);

        var now = World.Clock.UnscaledTime;
        foreach (var key in Repeating)
        {
            if (!input.GetKeyDown(key)) continue;
            Edit(key);
            _held = key;
            _nextRepeat = now + RepeatDelay;
        }
        if (_held != Key.None)
        {
            if (!input.GetKey(_held)) _held = Key.None;
            else if (now >= _nextRepeat)
            {
                Edit(_held);
                _nextRepeat = now + RepeatInterval;
            }
        }
        if (input.GetKeyDown(Key.Enter)) Submitted?.Invoke(_text);
    }

    private string SafeRead(IClipboard clipboard)
    {
        try
        {
            return clipboard.GetText() ?? "";
        }
        catch (Exception e)
        {
            World.Log.LogWarning($"The clipboard could not be read: {e.Message}");
            return "";
        }
    }

    private void Edit(Key key)
    {
        _blinkFrom = World.Clock.UnscaledTime;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
            {
                var from = StepBack(_text, _caret);
                var next = _text.Remove(from, _caret - from);
                _caret = from;
                Replace(next, notify: true);
                break;
            }
            case Key.Delete when _caret < _text.Length:
                Replace(_text.Remove(_caret, StepForward(_text, _caret) - _caret), notify: true);
                break;
            case Key.Left:
                CaretPosition = StepBack(_text, _caret);
                break;
            case Key.Right:
                CaretPosition = StepForward(_text, _caret);
                break;
        }
    }

    private void Replace(string next, bool notify)
    {
        var changed = next != _text;
        _text = next;
        _caret = SnapToCharacter(_text, Math.Clamp(_caret, 0, _text.Length));
        if (!changed)
        {
            Refresh();
            return;
        }
        if (!IsFocused) _caret = _text.Length;
        Refresh();
        if (notify) ValueChanged?.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (GameObjectOrNullSafe) UpdateCaret();
    }

    private bool GameObjectOrNullSafe => GameObjectOrNull is { IsDestroyed: false };

    private void UpdateCaret()
    {
        if (Caret is null) return;
        var shown = IsFocused && Interactable && BlinkInterval > 0
            ? (World.Clock.UnscaledTime - _blinkFrom) % (2 * BlinkInterval) < BlinkInterval
            : IsFocused && Interactable;
        Caret.Enabled = shown;
        if (!shown || TextComponent?.GetComponent<RectTransform>() is not { } rt || Caret.GetComponent<RectTransform>() is not { } caretRt) return;
        caretRt.AnchorMin = caretRt.AnchorMax = new Vector2(0, 0.5f);
        caretRt.Pivot = new Vector2(0.5f, 0.5f);
        var left = TextLeft(rt) - rt.CanvasRect.X;
        caretRt.AnchoredPosition = new Vector2(left + Measure(_text[.._caret]), caretRt.AnchoredPosition.Y);
    }

    /// <summary>Canvas x where the text starts inside its rectangle, by its alignment.</summary>
    private float TextLeft(RectTransform rt)
    {
        var r = rt.CanvasRect;
        var width = Measure(_text);
        return TextComponent!.Align switch
        {
            TextAlign.Center => r.X + (r.Width - width) / 2,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X,
        };
    }

    private float Measure(string s) => TextComponent is { } t ? World.TextMeasurer.Measure(s, t.FontSize, t.Bold) : 0;

    /// <summary>The caret index nearest to x canvas units from the text's start.</summary>
    private int IndexAt(float x)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i = i < _text.Length ? StepForward(_text, i) : i + 1)
        {
            var d = MathF.Abs(Measure(_text[..i]) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// The text without what a one-line field refuses (control characters, line and paragraph
    /// separators, halves of broken surrogate pairs), cut to at most <paramref name="room"/> units.
    /// </summary>
    public static string Clean(string text, int room)
    {
        if (room <= 0 || text.Length == 0) return "";
        var sb = new StringBuilder(Math.Min(text.Length, room));
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) continue;
                if (sb.Length + 2 > room) break;
                sb.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c) || c is '\u2028' or '\u2029') continue;
            if (sb.Length + 1 > room) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static int StepBack(string s, int i) => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private static int StepForward(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : Math.Min(s.Length, i + 1);

    private static int SnapToCharacter(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;
}
