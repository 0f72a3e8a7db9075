using System.Collections.Concurrent;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Tarvo;

/// <summary>
/// Everything that lives in the engine at one time: objects, components, the active scene, the routine
/// scheduler, the work deferred to the end of the frame, and the services screens and the toolkit read through
/// the static facades (clock, GUI, input, 3D world). <see cref="Engine.Reset"/> replaces it.
/// </summary>
internal sealed class World
{
    private Clock _clock;
    private Gui.Gui _gui;
    private InputState _input;
    private RenderWorld _render;
    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private string? _pendingSceneName;
    private Action<Scene>? _pendingSceneBuilder;
    private int _nextSceneHandle = 1;
    private bool _needsCompaction;
    private int _depth; // > 0 inside a frame or a pass: destruction and scene loads wait for its end

    /// <summary>The process's first world: a real clock, a recording GUI, fresh input and 3D world, default settings.</summary>
    public World()
        : this(new RealClock(), new Gui.RecordingGui(), new InputState(), new RenderWorld(), new WorldSettings())
    {
    }

    private World(Clock clock, Gui.Gui gui, InputState input, RenderWorld render, WorldSettings settings)
    {
        _clock = clock;
        _gui = gui;
        _input = input;
        _render = render;
        Settings = settings;
        Scheduler = new RoutineRunner();
        ActiveScene = new Scene(string.Empty, 0);
        PersistentScene = new Scene("KeepAcrossScenes", -1);
    }

    /// <summary>A fresh world that keeps the services and settings of <paramref name="previous"/>: what <see cref="Engine.Reset"/> makes.</summary>
    public static World After(World previous) =>
        new(previous.Clock, previous.Gui, previous.Input, previous.Render, previous.Settings);

    /// <summary>
    /// A world for a host: <paramref name="clock"/>, a recording GUI, fresh input and 3D world, and a copy of the
    /// settings of <paramref name="template"/> (what the host changes stays its own).
    /// </summary>
    public static World ForHost(World template, Clock clock) =>
        new(clock, new Gui.RecordingGui(), new InputState(), new RenderWorld(), template.Settings.Copy());

    /// <summary>The application's settings in this world: folders, resources root, scene registrations.</summary>
    public WorldSettings Settings { get; }

    /// <summary>The application's run state (see <see cref="Application"/>); a fresh world starts not playing.</summary>
    public RunState Run { get; } = new();

    /// <summary>The clock this world runs on. Any thread may read it.</summary>
    public Clock Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The GUI the world's screens draw with.</summary>
    public Gui.Gui Gui
    {
        get => _gui;
        set => _gui = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The input of the world's current frame.</summary>
    public InputState Input
    {
        get => _input;
        set => _input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The 3D world the host draws.</summary>
    public RenderWorld Render
    {
        get => _render;
        set => _render = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<GameObject> Objects { get; } = [];

    public List<Component> Components { get; } = [];

    public RoutineRunner Scheduler { get; }

    /// <summary>The engine mixer of this world.</summary>
    public Audio.AudioMixer Audio { get; } = new();

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public Action<Scene>? SceneLoaded { get; set; }

    public bool InFrame => _depth > 0;

    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    private void DrainPosted()
    {
        // Only what was there when the frame began: an action that posts again runs next frame.
        int count = _mainThreadQueue.Count;
        for (int i = 0; i < count && _mainThreadQueue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void NoteDestroyed() => _needsCompaction = true;

    public void RequestDestroy(EngineObject obj)
    {
        if (_depth == 0)
        {
            DestroyNow(obj);
            return;
        }
        switch (obj)
        {
            case GameObject go: go.MarkDestroying(); break;
            case Component c: c.MarkDestroying(); break;
        }
        _pendingDestroy.Add(obj);
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                go.MarkDestroying();
                go.DisableAll();
                go.DestroyAll();
                go.Transform.DetachSilently();
                _needsCompaction = true;
                break;
            case Component c:
                c.MarkDestroying();
                c.DestroyForTeardown();
                c.gameObject.Detach(c);
                _needsCompaction = true;
                break;
        }
    }

    public void RequestSceneLoad(string name, Action<Scene> builder)
    {
        if (_depth == 0)
        {
            LoadSceneNow(name, builder);
            return;
        }
        _pendingSceneName = name;
        _pendingSceneBuilder = builder;
    }

    private void LoadSceneNow(string name, Action<Scene> builder)
    {
        var previous = ActiveScene;
        var roots = previous.GetRootGameObjects();
        foreach (var go in roots) go.MarkDestroying();
        foreach (var go in roots) go.DisableAll();
        foreach (var go in roots) DestroyNow(go);
        previous.IsLoaded = false;
        var scene = new Scene(name, _nextSceneHandle++);
        ActiveScene = scene;
        _depth++;
        try { builder(scene); }
        catch (Exception ex) { Log.Exception(ex); }
        finally { _depth--; }
        var handlers = SceneLoaded;
        if (handlers is not null)
        {
            try { handlers(scene); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        EndOfPass();
    }

    /// <summary>One frame: Start, fixed steps, Update, routines by stage, LateUpdate, then deferred work.</summary>
    public void RunFrame(Clock clock, double unscaledDelta)
    {
        clock.BeginFrame(unscaledDelta);
        Compact();
        _depth++;
        try
        {
            Scheduler.BeginTick();
            DrainPosted();
            StartPass();
            int fixedSteps = Scheduler.DueFixedSteps(clock);
            for (int s = 0; s < fixedSteps; s++)
            {
                Scheduler.BeginFixedStep(clock);
                FixedUpdatePass();
                Scheduler.Step(RoutineSegment.FixedUpdate);
            }
            UpdatePass();
            Scheduler.Step(RoutineSegment.Update);
            Scheduler.Step(RoutineSegment.RealtimeUpdate);
            LateUpdatePass();
            Audio.Refresh();
            Scheduler.Step(RoutineSegment.EditorUpdate);
        }
        finally
        {
            _depth--;
        }
        EndOfPass();
    }

    /// <summary>Steps only the editor stage (for a host that is not playing).</summary>
    public void RunEditorUpdate()
    {
        _depth++;
        try
        {
            Scheduler.BeginTick();
            DrainPosted();
            Scheduler.Step(RoutineSegment.EditorUpdate);
        }
        finally
        {
            _depth--;
        }
        EndOfPass();
    }

    public void GuiPass()
    {
        Compact();
        _depth++;
        try
        {
            int n = Components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = Components[i];
                if (c.Updatable) c.CallOnGUI();
            }
        }
        finally
        {
            _depth--;
        }
        EndOfPass();
    }

    public void SendApplicationQuit() => ForEachAwoken(static c => c.CallApplicationQuit());

    public void SendApplicationPause(bool paused) => ForEachAwoken(c => c.CallApplicationPause(paused));

    public void SendApplicationFocus(bool focused) => ForEachAwoken(c => c.CallApplicationFocus(focused));

    /// <summary>Tears every object down, kept ones included: OnDisable for all, then OnDestroy for all.</summary>
    public void DestroyEverything()
    {
        var roots = new List<GameObject>();
        foreach (var go in Objects)
        {
            if (!go.IsDestroyed && go.Transform.Parent is null) roots.Add(go);
        }
        foreach (var go in roots) go.MarkDestroying();
        foreach (var go in roots) go.DisableAll();
        foreach (var go in roots) DestroyNow(go);
        _pendingDestroy.Clear();
        _pendingSceneName = null;
        _pendingSceneBuilder = null;
        Scheduler.StopAll();
        Compact();
    }

    /// <summary>Marks everything dead without calling anything: the world is being replaced.</summary>
    public void Abandon()
    {
        Scheduler.StopAll();
        foreach (var go in Objects) go.Abandon();
        Objects.Clear();
        Components.Clear();
        _pendingDestroy.Clear();
        _pendingSceneBuilder = null;
        _pendingSceneName = null;
        SceneLoaded = null;
        _mainThreadQueue.Clear();
    }

    private void StartPass()
    {
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            if (c.NeedsStart) c.CallStart();
        }
    }

    private void UpdatePass()
    {
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            if (c.Updatable) c.CallUpdate();
        }
    }

    private void LateUpdatePass()
    {
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            if (c.Updatable) c.CallLateUpdate();
        }
    }

    private void FixedUpdatePass()
    {
        int n = Components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Components[i];
            if (c.Updatable) c.CallFixedUpdate();
        }
    }

    private void EndOfPass()
    {
        if (_depth > 0) return;
        // Destruction may queue more destruction (OnDestroy destroying others): drain until quiet.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                if (obj is GameObject go) go.DisableAll();
            }
            foreach (var obj in batch) DestroyNow(obj);
        }
        if (_pendingSceneBuilder is not null)
        {
            var name = _pendingSceneName!;
            var builder = _pendingSceneBuilder;
            _pendingSceneName = null;
            _pendingSceneBuilder = null;
            LoadSceneNow(name, builder);
        }
        Compact();
    }

    private void Compact()
    {
        if (!_needsCompaction || _depth > 0) return;
        _needsCompaction = false;
        Objects.RemoveAll(static go => go.IsDestroyed);
        Components.RemoveAll(static c => c.IsDestroyed);
    }

    private List<Component> SnapshotAwoken()
    {
        var list = new List<Component>(Components.Count);
        foreach (var c in Components)
        {
            if (c.Awoken && !c.IsDestroyed) list.Add(c);
        }
        return list;
    }

    private void ForEachAwoken(Action<Component> call)
    {
        _depth++;
        try
        {
            foreach (var c in SnapshotAwoken()) call(c);
        }
        finally
        {
            _depth--;
        }
        EndOfPass();
    }
}
