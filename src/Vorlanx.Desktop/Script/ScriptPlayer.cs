using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>
/// Plays script steps against the world's input, at the start of each frame. A click or a key press holds
/// for one frame and is released the next; a screenshot is taken at the end of that frame's drawing.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private int _next;
    private double _waitUntil = double.NegativeInfinity;
    private double _playUntil = double.NegativeInfinity;
    private double _played;
    private Vector2 _pointer;
    private bool _releasePointer;
    private Key _releaseKey = Key.None;
    private bool _dragging;
    private double _dragStart;
    private ScriptStep _drag;
    private bool _quit;
    private double _now;

    public ScriptPlayer(IReadOnlyList<ScriptStep> steps) => _steps = steps;

    /// <summary>The file the host writes at the end of this frame's drawing, if any; the host clears it.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>The scene the host loads by name before this frame, if any; the host clears it.</summary>
    public string? PendingScene { get; set; }

    /// <summary>True once every step has run (or quit was reached) and nothing is held from the last one.</summary>
    public bool IsComplete => _quit ||
        (_next >= _steps.Count && _now >= _waitUntil && _played >= _playUntil && !_releasePointer && !_dragging && _releaseKey == Key.None && PendingScreenshot is null && PendingScene is null);

    /// <summary>The step that ran last, for messages.</summary>
    public ScriptStep? Current { get; private set; }

    /// <summary>
    /// Runs the steps due now; nowSeconds is real time since the window opened, playedSeconds the game's own time
    /// (its physics steps), which falls behind real time on a loaded machine.
    /// </summary>
    public void BeforeFrame(InputState input, double nowSeconds, int screenWidth, int screenHeight, double playedSeconds = 0)
    {
        _now = nowSeconds;
        _played = playedSeconds;
        // Releases take the whole frame, so a following press is never merged with them.
        if (_releasePointer || _releaseKey != Key.None)
        {
            if (_releasePointer) input.SetPointer(_pointer, false);
            if (_releaseKey != Key.None) input.SetKey(_releaseKey, false);
            _releasePointer = false;
            _releaseKey = Key.None;
            return;
        }
        if (PendingScreenshot is not null || PendingScene is not null) return;
        if (_dragging)
        {
            // The pointer moves along the drag every frame and is let go one frame after it arrives.
            var t = Math.Clamp((nowSeconds - _dragStart) / _drag.Seconds, 0, 1);
            var x = _drag.X + (_drag.X2 - _drag.X) * (float)t;
            var y = _drag.Y + (_drag.Y2 - _drag.Y) * (float)t;
            _pointer = CanvasPoint.ToPointer(x, y, screenWidth, screenHeight);
            input.SetPointer(_pointer, true);
            if (t >= 1)
            {
                _dragging = false;
                _releasePointer = true;
            }
            return;
        }

        while (!_quit && _next < _steps.Count && nowSeconds >= _waitUntil && playedSeconds >= _playUntil)
        {
            var step = _steps[_next++];
            Current = step;
            switch (step.Kind)
            {
                case ScriptStepKind.Wait:
                    _waitUntil = nowSeconds + step.Seconds;
                    break;
                case ScriptStepKind.Play:
                    _playUntil = playedSeconds + step.Seconds;
                    break;
                case ScriptStepKind.Click:
                    _pointer = CanvasPoint.ToPointer(step.X, step.Y, screenWidth, screenHeight);
                    input.SetPointer(_pointer, true);
                    _releasePointer = true;
                    return;
                case ScriptStepKind.Drag:
                    _drag = step;
                    _dragStart = nowSeconds;
                    _dragging = true;
                    _pointer = CanvasPoint.ToPointer(step.X, step.Y, screenWidth, screenHeight);
                    input.SetPointer(_pointer, true);
                    return;
                case ScriptStepKind.Wheel:
                    input.Scroll((float)step.Seconds);
                    return;
                case ScriptStepKind.Scene:
                    PendingScene = step.Text;
                    return;
                case ScriptStepKind.Key when step.KeyAction == ScriptKeyAction.Down:
                    input.SetKey(step.Key, true);
                    break;
                case ScriptStepKind.Key when step.KeyAction == ScriptKeyAction.Up:
                    input.SetKey(step.Key, false);
                    break;
                case ScriptStepKind.Key:
                    input.SetKey(step.Key, true);
                    _releaseKey = step.Key;
                    return;
                case ScriptStepKind.Type:
                    input.Type(step.Text);
                    break;
                case ScriptStepKind.Screenshot:
                    PendingScreenshot = step.Text;
                    return;
                case ScriptStepKind.Quit:
                    _quit = true;
                    return;
            }
        }
    }
}
