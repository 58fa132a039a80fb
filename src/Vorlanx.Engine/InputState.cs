using System.Numerics;

namespace Vorlanx.Engine;

/// <summary>
/// Input sampled at the start of a frame: held keys, keys pressed and released this frame, typed text,
/// and one pointer (the mouse, or a touch) in screen pixels with y down.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly System.Text.StringBuilder _typed = new();

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);
    public string TypedText => _typed.ToString();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>
    /// Whether the player plays by touch. True unless the host says otherwise: the desktop host sets it
    /// false, so the battle's on-screen controls stay off under a mouse and keys; a touch host sets it true.
    /// </summary>
    public bool TouchScreen { get; set; } = true;

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key)) _released.Add(key);
    }

    /// <summary>A press and release within one frame.</summary>
    public void TapKey(Key key)
    {
        _pressed.Add(key);
        _released.Add(key);
    }

    public void Type(string text) => _typed.Append(text);

    /// <summary>Takes this frame's press of <paramref name="key"/>: whoever asks later in the frame sees none.</summary>
    public void Consume(Key key) => _pressed.Remove(key);

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    public void Scroll(float delta) => ScrollDelta += delta;

    /// <summary>Clears the per-frame edges; held state stays.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
    }

    public void ReleaseAll()
    {
        foreach (var k in _held) _released.Add(k);
        _held.Clear();
        if (PointerHeld) { PointerHeld = false; PointerReleased = true; }
    }
}
