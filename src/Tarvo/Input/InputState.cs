using System.Numerics;
using System.Text;

namespace Tarvo.Input;

/// <summary>
/// The input of the current frame: mouse buttons, position and wheel, keys, typed text and touches. The host fills
/// it once per frame; screens read it. When the platform gives no touches, a held left mouse button stands in for
/// finger 0.
/// </summary>
/// <remarks>Main thread only. Positions are in GUI pixels with the origin at the top-left corner.</remarks>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length + 1;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[MouseButtons];
    private readonly bool[] _previousButtons = new bool[MouseButtons];
    private readonly StringBuilder _text = new();
    private readonly List<Touch> _platformTouches = [];
    private readonly List<Touch> _touches = [];
    private Vector2 _previousMouse;
    private string _textCache = "";

    /// <summary>The input of the current world, read by screens; the host installs its own at start.</summary>
    public static InputState Current
    {
        get => Engine.World.Input;
        set => Engine.World.Input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Mouse position in GUI pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement in this frame (positive: away from the user / right).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed in this frame.</summary>
    public string InputString => _textCache;

    /// <summary>Whether the GUI is under the pointer or using it (screens ignore scene clicks then).</summary>
    public bool PointerOverGui { get; set; }

    /// <summary>Whether a GUI text field has the keyboard (screens ignore key shortcuts then).</summary>
    public bool KeyboardTakenByGui { get; set; }

    /// <summary>Whether the mouse stands in for touch 0 when the platform gives no touches.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>Touches in this frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 .. <see cref="TouchCount"/> - 1).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && _buttons[button];

    /// <summary>Whether the button went down in this frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && _buttons[button] && !_previousButtons[button];

    /// <summary>Whether the button went up in this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !_buttons[button] && _previousButtons[button];

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool GetKey(KeyCode key) => Index(key) is int i && _keys[i];

    /// <summary>Whether <paramref name="key"/> went down in this frame.</summary>
    public bool GetKeyDown(KeyCode key) => Index(key) is int i && _keys[i] && !_previousKeys[i];

    /// <summary>Whether <paramref name="key"/> went up in this frame.</summary>
    public bool GetKeyUp(KeyCode key) => Index(key) is int i && !_keys[i] && _previousKeys[i];

    /// <summary>Whether a key went down in this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++) if (_keys[i] && !_previousKeys[i]) return true;
            return false;
        }
    }

    /// <summary>Starts a new frame: the current state becomes the previous one, wheel and text are emptied. Host only.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        _previousMouse = MousePosition;
        MouseScrollDelta = Vector2.Zero;
        _text.Clear();
        _platformTouches.Clear();
    }

    /// <summary>Sets the mouse position. Host or tests.</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Sets a mouse button held or released. Host or tests.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < MouseButtons) _buttons[button] = down;
    }

    /// <summary>Adds wheel movement for this frame. Host or tests.</summary>
    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    /// <summary>Sets a key held or released. Host or tests.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (Index(key) is int i) _keys[i] = down;
    }

    /// <summary>Adds typed text for this frame. Host or tests.</summary>
    public void AddText(string text) => _text.Append(text);

    /// <summary>Adds a platform touch for this frame. Host or tests.</summary>
    public void AddTouch(Touch touch) => _platformTouches.Add(touch);

    /// <summary>Completes the frame's state once everything is set: builds the touch list. Host only.</summary>
    public void EndUpdate()
    {
        _textCache = _text.Length == 0 ? "" : _text.ToString();
        _touches.Clear();
        if (_platformTouches.Count > 0)
        {
            _touches.AddRange(_platformTouches);
            return;
        }
        if (!SimulateTouchWithMouse) return;
        bool down = _buttons[0], wasDown = _previousButtons[0];
        if (down && !wasDown) _touches.Add(new Touch(0, MousePosition, TouchPhase.Began));
        else if (down) _touches.Add(new Touch(0, MousePosition, MousePosition == _previousMouse ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (wasDown) _touches.Add(new Touch(0, MousePosition, TouchPhase.Ended));
    }

    private static int? Index(KeyCode key) => (uint)key < (uint)KeyCount ? (int)key : null;
}
