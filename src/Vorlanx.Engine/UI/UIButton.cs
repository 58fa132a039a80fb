namespace Vorlanx.Engine.UI;

/// <summary>Pointer-down, pointer-up and click on a UI rectangle.</summary>
public sealed class UIButton : Behaviour
{
    public bool Interactable { get; set; } = true;
    /// <summary>Reached by the keyboard and the pad's focus; false for controls that are played, not pressed (the battle's touch buttons).</summary>
    public bool Focusable { get; set; } = true;
    public bool IsPressed { get; internal set; }

    public event Action? PointerDown;
    public event Action? PointerUp;
    public event Action? Click;

    public void OnPointerDown() { IsPressed = true; PointerDown?.Invoke(); }
    public void OnPointerUp() { IsPressed = false; PointerUp?.Invoke(); }
    public void OnClick() => Click?.Invoke();

    protected internal override void OnDisable()
    {
        // UISystem skips OnPointerUp for a button that is inactive at release, so PointerUp is
        // raised here instead.
        if (IsPressed) OnPointerUp();
    }
}
