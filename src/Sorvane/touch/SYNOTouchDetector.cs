using System.Globalization;
using System.Numerics;
using Tarvo;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Touch;

/// <summary>
/// One per screen: every frame casts a ray from the main camera through the mouse and through each finger, finds the
/// touchable object hit (<see cref="TouchBase"/>) and tells it that a touch began, continues or ended, with where on
/// its box the hit lies.
/// </summary>
/// <remarks>
/// Main thread only. A finger keeps one of ten slots while it is down, whatever its platform number; the slot is the
/// device number handed to <see cref="TouchBase.Execute"/>. The mouse uses the device numbers -1 (on the object),
/// -2 (moved onto another object), -3 (moved onto something not touchable) and -4 (moved onto nothing). While mouse
/// detection is on, the mouse does not also stand in for finger 0.
/// </remarks>
public class SYNOTouchDetector : Component
{
    /// <summary>Detect the mouse.</summary>
    public bool MouseDetectionEnabled = true;

    /// <summary>Detect the mouse even with no button held (hovering plays).</summary>
    public bool MouseDetectionWithoutButton;

    /// <summary>Detect the fingers.</summary>
    public bool TouchDetectionEnabled = true;

#pragma warning disable IDE1006, CA1051 // the detector's state, named and exposed as the screens' data expects it
    /// <summary>The object the mouse is on, or null.</summary>
    public TouchBase? mouseDetect;

    /// <summary>The mouse's last ratio.</summary>
    public Vector3 mouseRatio;

    /// <summary>The object each finger slot is on, or null; created at start.</summary>
    public TouchBase?[] touchDetect = [];

    /// <summary>The last ratio of each finger slot; created at start.</summary>
    public Vector3[] touchRatio = [];

    /// <summary>The last hit point of a finger (one shared by all fingers).</summary>
    public Vector3 lastTouchPositionHit;

    /// <summary>The last hit point of the mouse.</summary>
    public Vector3 lastMousePositionHit;

    /// <summary>Where the mouse sent its last continue.</summary>
    public Vector3 lastMouseContinueHit;
#pragma warning restore IDE1006, CA1051

    /// <summary>The number of fingers tracked.</summary>
    public const int MAXTOUCH = 10;

    /// <summary>The mouse travel, in world units, needed before a new continue is sent.</summary>
    public float MinMouseDistanceToDetect = 0.1f;

    /// <summary>Log each finger's hits and actions.</summary>
    public bool LogDebug;

    private readonly int[] _fingerOfSlot = new int[MAXTOUCH];
    private readonly bool[] _seen = new bool[MAXTOUCH];
    private bool? _simulatedBefore;
    private bool _noCameraTold;

    /// <inheritdoc/>
    protected override void Start()
    {
        touchDetect = new TouchBase?[MAXTOUCH];
        touchRatio = new Vector3[MAXTOUCH];
        Array.Fill(_fingerOfSlot, -1);
        foreach (SYNOControlDescriptor.Description d in SYNOControlDescriptor.ControlDesc) Log.Info(d.ToString());
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        Camera? camera = RenderWorld.Current.Camera;
        if (camera is null)
        {
            if (!_noCameraTold) Log.Warning(Name + ": no main camera, touches cannot be detected.");
            _noCameraTold = true;
            return;
        }
        _noCameraTold = false;
        InputState input = InputState.Current;
        Vector2 screen = Tarvo.Gui.Gui.Current.ScreenSize;
        // The mouse is detected on its own: it must not come back as finger 0 as well.
        if (MouseDetectionEnabled && TouchDetectionEnabled && input.SimulateTouchWithMouse)
        {
            _simulatedBefore ??= true;
            input.SimulateTouchWithMouse = false;
        }
        if (MouseDetectionEnabled) DetectMouse(input, camera, screen);
        if (TouchDetectionEnabled && touchDetect.Length == MAXTOUCH) DetectTouches(input, camera, screen);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_simulatedBefore == true) InputState.Current.SimulateTouchWithMouse = true;
    }

    private void DetectMouse(InputState input, Camera camera, Vector2 screen)
    {
        bool held = input.GetMouseButton(0);
        if (!held && mouseDetect is not null && !MouseDetectionWithoutButton)
        {
            Send(mouseDetect, -1, lastMousePositionHit, TouchAction.End, mouseRatio);
            mouseDetect = null;
        }
        if (!held && !MouseDetectionWithoutButton) return;

        // Over the screen's panels the mouse is on no object.
        RaycastHit hit = default;
        bool any = !input.PointerOverGui && RenderWorld.Current.Raycast(camera.ScreenPointToRay(input.MousePosition, screen), out hit);
        if (!any)
        {
            LeaveMouse(-4);
            return;
        }
        TouchBase? target = Touchable(hit);
        if (target is null)
        {
            LeaveMouse(-3);
            return;
        }
        lastMousePositionHit = hit.Point;
        mouseRatio = target.RatioOf(hit.Point);
        if (mouseDetect is not null && !ReferenceEquals(mouseDetect, target))
        {
            Send(mouseDetect, -2, hit.Point, TouchAction.End, mouseRatio);
            mouseDetect = null;
        }
        if (ReferenceEquals(mouseDetect, target))
        {
            if (Vector3.Distance(lastMousePositionHit, lastMouseContinueHit) >= MinMouseDistanceToDetect)
            {
                Send(target, -1, hit.Point, TouchAction.Continue, mouseRatio);
                lastMouseContinueHit = hit.Point;
            }
        }
        else
        {
            Send(target, -1, hit.Point, TouchAction.Begin, mouseRatio);
            mouseDetect = target;
            // The travel before the first continue counts from where the mouse landed.
            lastMouseContinueHit = hit.Point;
        }
    }

    private void LeaveMouse(int device)
    {
        if (mouseDetect is null) return;
        Send(mouseDetect, device, lastMousePositionHit, TouchAction.End, mouseRatio);
        mouseDetect = null;
    }

    private void DetectTouches(InputState input, Camera camera, Vector2 screen)
    {
        Array.Clear(_seen);
        int count = input.TouchCount;
        for (int t = 0; t < count; t++)
        {
            Tarvo.Input.Touch touch = input.GetTouch(t);
            bool lifting = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            int i = SlotOf(touch.FingerId, claim: !lifting);
            if (i < 0) continue; // an eleventh finger, or one that lifts without being tracked
            _seen[i] = true;
            if (lifting)
            {
                EndSlot(i, lastTouchPositionHit, touchRatio[i]);
                _fingerOfSlot[i] = -1;
                continue;
            }
            TouchFinger(i, count, touch.Position, camera, screen);
        }
        // A finger gone without an end of its own (a lost window, a cancelled gesture) ends too.
        for (int i = 0; i < MAXTOUCH; i++)
        {
            if (_seen[i] || _fingerOfSlot[i] < 0) continue;
            EndSlot(i, lastTouchPositionHit, touchRatio[i]);
            _fingerOfSlot[i] = -1;
        }
    }

    private void TouchFinger(int i, int count, Vector2 position, Camera camera, Vector2 screen)
    {
        TouchBase? previous = touchDetect[i];
        Vector3 previousRatio = touchRatio[i];
        if (!RenderWorld.Current.Raycast(camera.ScreenPointToRay(position, screen), out RaycastHit hit))
        {
            EndSlot(i, lastTouchPositionHit, previousRatio);
            return;
        }
        if (LogDebug)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}  {3} {4}", Name, i, count, TouchBase.Format(hit.Point), hit.Shape.Name));
        TouchBase? target = Touchable(hit);
        if (target is null)
        {
            if (previous is not null && LogDebug) LogAction("End", hit, previousRatio);
            EndSlot(i, lastTouchPositionHit, previousRatio);
            return;
        }
        lastTouchPositionHit = hit.Point;
        touchRatio[i] = target.RatioOf(hit.Point);
        if (previous is not null && !ReferenceEquals(previous, target))
        {
            if (LogDebug) LogAction("End", hit, previousRatio);
            EndSlot(i, hit.Point, touchRatio[i]);
        }
        if (ReferenceEquals(previous, target))
        {
            if (LogDebug) LogAction("Continue", hit, touchRatio[i]);
            Send(target, i, hit.Point, TouchAction.Continue, touchRatio[i]);
        }
        else
        {
            if (LogDebug) LogAction("Begin", hit, touchRatio[i]);
            Send(target, i, hit.Point, TouchAction.Begin, touchRatio[i]);
            touchDetect[i] = target;
        }
    }

    private void EndSlot(int i, Vector3 point, Vector3 ratio)
    {
        TouchBase? o = touchDetect[i];
        if (o is null) return;
        touchDetect[i] = null;
        Send(o, i, point, TouchAction.End, ratio);
    }

    private void LogAction(string action, RaycastHit hit, Vector3 ratio) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Execute {0} {1} {2} {3} {4}",
            action, Name, hit.Shape.Name, TouchBase.Format(ratio), TouchBase.Format(hit.Point)));

    /// <summary>The slot of a finger; a finger not yet tracked takes the first free slot when <paramref name="claim"/>.</summary>
    private int SlotOf(int fingerId, bool claim)
    {
        for (int i = 0; i < MAXTOUCH; i++) if (_fingerOfSlot[i] == fingerId) return i;
        if (!claim) return -1;
        for (int i = 0; i < MAXTOUCH; i++)
        {
            if (_fingerOfSlot[i] >= 0 || _seen[i]) continue;
            _fingerOfSlot[i] = fingerId;
            return i;
        }
        return -1;
    }

    /// <summary>
    /// The touchable component of the object hit: its touch note when it has one (which hands every call on to the
    /// object's touch synth), else its first touchable component.
    /// </summary>
    private static TouchBase? Touchable(RaycastHit hit)
    {
        if (hit.Shape.Owner is not ShapeRenderer { IsDestroyed: false } renderer) return null;
        GameObject go = renderer.gameObject;
        return go.GetComponent<SYNOTouchNote>() ?? go.GetComponent<TouchBase>();
    }

    /// <summary>Calls the object; a fault in it is logged and the frame goes on.</summary>
    private static void Send(TouchBase target, int device, Vector3 point, TouchAction action, Vector3 ratio)
    {
        if (target.IsDestroyed) return;
        try
        {
            target.Execute(device, point, action, ratio);
        }
        catch (Exception ex)
        {
            Log.Error(target.Name + ": Execute exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }
}
