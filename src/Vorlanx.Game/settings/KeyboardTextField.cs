using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Settings;

/// <summary>
/// Lets the keyboard reach a text field: the field's box is a button the focus can land on (Tab, arrows),
/// the field takes the typing while the focus is on it, and Enter there submits. With the pointer the
/// field works as it always does.
/// </summary>
internal sealed class KeyboardTextField : Behaviour
{
    public UITextInput? input { get; set; }
    public UIButton? button { get; set; }
    /// <summary>Called by Enter in the field, from the keyboard focus or the field's own Enter.</summary>
    public Action? submit { get; set; }

    private bool _byKeys;

    protected override void Start()
    {
        button ??= GetComponent<UIButton>();
        input ??= GetComponent<UITextInput>();
        if (button is not null) button.Click += Pressed;
        if (input is not null) input.Submitted += _ => submit?.Invoke();
    }

    // Enter on the focused box: the UI takes the key before the field sees it.
    private void Pressed()
    {
        if (input is null || !World.UI.FocusVisible) return;
        if (input.IsFocused) submit?.Invoke();
        else Take();
    }

    private void Take()
    {
        input!.Focus();
        _byKeys = true;
    }

    protected override void Update()
    {
        if (input is null || button is null) return;
        var focused = World.UI.FocusVisible && World.UI.Focused == button;
        if (focused && !input.IsFocused) Take();
        else if (!focused && _byKeys)
        {
            _byKeys = false;
            // The pointer may have taken the field meanwhile; it keeps it then.
            if (input.IsFocused && World.UI.FocusVisible) input.Blur();
        }
    }
}
