using System.Collections;
using Tarvo.Logging;

namespace Tarvo;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. Override the lifecycle methods you need:
/// <see cref="Awake"/> at creation, <see cref="OnEnable"/>, <see cref="Start"/> before the first
/// <see cref="Update"/>, <see cref="Update"/> each frame, <see cref="OnGUI"/> each GUI pass,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/> and the application events.
/// </summary>
/// <remarks>
/// The engine calls every method on the main thread. An exception thrown by one of them is logged as an
/// exception and the frame goes on. Create components with <see cref="GameObject.AddComponent{T}"/>.
/// </remarks>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
#pragma warning disable IDE1006 // the engine's familiar lower-case name
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached: create it with GameObject.AddComponent.");
#pragma warning restore IDE1006

    /// <summary>The transform of the object.</summary>
    public Transform Transform => gameObject.Transform;

    /// <summary>
    /// The clock of the world the component lives in (of the current world, before it is attached). Any thread may
    /// read it: a thread that carries no engine flow, such as a plugin's audio thread, reads its component's time here.
    /// </summary>
    public Time.Clock WorldClock => (_gameObject?.World ?? Engine.World).Clock;

    /// <inheritdoc/>
    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set => gameObject.Name = value;
    }

    /// <summary>Whether the component is updated (when its object is active). Changing it calls OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !IsDestroyed) RefreshState();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroying && _gameObject is not null && _gameObject.ActiveInHierarchy;

    /// <summary>Whether Awake has run.</summary>
    internal bool Awoken { get; private set; }

    /// <summary>Whether Start has run.</summary>
    internal bool Started { get; set; }

    /// <summary>Whether OnEnable ran without a matching OnDisable yet.</summary>
    internal bool Live { get; private set; }

    /// <summary>Ready for its Start in the coming pass.</summary>
    internal bool NeedsStart => Awoken && !Started && Live && !IsDestroying;

    /// <summary>Ready for Update, LateUpdate and GUI passes.</summary>
    internal bool Updatable => Started && Live && !IsDestroying;

    /// <summary>Called once, when the component exists on an active object.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled on an active object (after Awake the first time).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, before the first Update.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame while enabled.</summary>
    protected virtual void Update() { }

    /// <summary>Called every frame after Update and the frame's routines.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called every fixed step (see <see cref="Time.Clock.FixedDeltaTime"/>) while enabled.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called for each GUI pass run by the host (a headless host runs none).</summary>
    protected virtual void OnGUI() { }

    /// <summary>Called when the component stops being enabled or its object becomes inactive, and before OnDestroy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component or its object is destroyed (only if Awake ran).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called on every component when the application quits, before teardown.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the application gains (true) or loses (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Starts a routine owned by this component: it ends when the component or its object is destroyed. Its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine, RoutineSegment segment = RoutineSegment.Update)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.World.Scheduler.Start(routine, segment, this, _gameObject);
    }

    /// <summary>Stops a routine; null or ended routines are ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.World.Scheduler.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of engine time (next frame for 0); cancelled with the component.</summary>
    public Routine Invoke(Action action, double delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Scheduler.InvokeBody(action, delaySeconds, 0));
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="periodSeconds"/>, until stopped.</summary>
    public Routine InvokeRepeating(Action action, double delaySeconds, double periodSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Scheduler.InvokeBody(action, delaySeconds, Math.Max(periodSeconds, 0)));
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on the same object.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its descendants, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on the object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its parents, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void Bind(GameObject owner)
    {
        if (_gameObject is not null) throw new InvalidOperationException("The component is already attached to " + _gameObject.Name + ".");
        _gameObject = owner;
    }

    /// <summary>Awake on first activation, then OnEnable / OnDisable to match the flags.</summary>
    internal void RefreshState()
    {
        if (IsDestroyed || IsDestroying || _gameObject is null) return;
        if (!_gameObject.ActiveInHierarchy)
        {
            if (Live) CallDisable();
            return;
        }
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); }
            catch (Exception ex) { Log.Exception(ex); }
            if (IsDestroying || !_gameObject.ActiveInHierarchy) return;
        }
        bool shouldLive = _enabled;
        if (shouldLive && !Live)
        {
            Live = true;
            try { OnEnable(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        else if (!shouldLive && Live)
        {
            CallDisable();
        }
    }

    private void CallDisable()
    {
        Live = false;
        try { OnDisable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void MarkDestroying()
    {
        IsDestroying = true;
        Engine.World.Scheduler.StopOwnedBy(this);
    }

    internal void DisableForTeardown()
    {
        if (Live && !IsDestroyed) CallDisable();
    }

    internal void DestroyForTeardown()
    {
        if (IsDestroyed) return;
        if (Live) CallDisable();
        IsDestroying = true;
        IsDestroyed = true;
        if (Awoken)
        {
            try { OnDestroy(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        Engine.World.NoteDestroyed();
    }

    internal void Abandon()
    {
        IsDestroying = true;
        IsDestroyed = true;
        Live = false;
    }

    internal void CallStart()
    {
        Started = true;
        try { Start(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallOnGUI()
    {
        try { OnGUI(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallApplicationQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
