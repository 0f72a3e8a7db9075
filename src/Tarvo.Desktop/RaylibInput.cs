using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarvo.Input;

namespace Tarvo.Desktop;

/// <summary>Reads raylib's mouse, keyboard, typed text and touches into an <see cref="InputState"/> once per frame.</summary>
/// <remarks>Main thread only. The mouse position is written only when the real pointer moved, so injected positions stay.</remarks>
public sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly StringBuilder _text = new();
    private Vector2 _lastRealMouse = new(float.NaN, float.NaN);
    private readonly bool[] _lastRealButtons = new bool[3];
    private readonly HashSet<KeyboardKey> _pressedThisFrame = [];
    private readonly List<KeyCode> _releaseNextFrame = [];
    private Dictionary<int, Vector2> _touches = [];
    private Dictionary<int, Vector2> _seen = [];

    /// <summary>Polls raylib (after the window's event poll) into <paramref name="state"/>.</summary>
    public void Poll(InputState state)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        if (mouse != _lastRealMouse)
        {
            state.SetMousePosition(mouse);
            _lastRealMouse = mouse;
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _lastRealButtons[b]) state.SetMouseButton(b, down);
            _lastRealButtons[b] = down;
        }
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);

        // A key pressed and released between two frames is still in raylib's queue of presses: it is held for
        // this frame and let go in the next, so quick taps are not lost.
        foreach (KeyCode key in _releaseNextFrame) state.SetKey(key, false);
        _releaseNextFrame.Clear();
        _pressedThisFrame.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedThisFrame.Add((KeyboardKey)k);
        foreach ((KeyCode key, KeyboardKey rl) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rl);
            if (down || Raylib.IsKeyPressed(rl)) state.SetKey(key, true);
            else if (_pressedThisFrame.Contains(rl))
            {
                state.SetKey(key, true);
                _releaseNextFrame.Add(key);
            }
            else if (Raylib.IsKeyReleased(rl)) state.SetKey(key, false);
        }

        _text.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _text.Append(new Rune(c).ToString());
        if (_text.Length > 0) state.AddText(_text.ToString());

        // On the desktop raylib reports the held mouse as touch 0, which the input state already simulates; only real
        // multi-touch (two points or more) is passed on, with phases worked out from the previous frame's points.
        int touches = Raylib.GetTouchPointCount();
        _seen.Clear();
        if (touches > 1 || _touches.Count > 0 && touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                Vector2 at = Raylib.GetTouchPosition(i);
                TouchPhase phase = !_touches.TryGetValue(id, out Vector2 before) ? TouchPhase.Began
                    : before == at ? TouchPhase.Stationary : TouchPhase.Moved;
                state.AddTouch(new Touch(id, at, phase));
                _seen[id] = at;
            }
        }
        foreach ((int id, Vector2 at) in _touches)
            if (!_seen.ContainsKey(id)) state.AddTouch(new Touch(id, at, TouchPhase.Ended));
        (_touches, _seen) = (_seen, _touches);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Apostrophe, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        return [.. map];
    }
}
