using System.Numerics;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using Sorvane.Touch;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Rendering;

namespace Sorvane.Tests.Touch;

/// <summary>
/// A touch-music scene in the headless engine: a camera at z = 10 looking at the origin, a stream player on the test
/// SoundFont, a touch detector, and objects placed by the tests. Frames take the scripted touches and mouse of each
/// frame the way the window's input does; blocks render the player as its stream would.
/// </summary>
internal sealed class TouchHarness : IDisposable
{
    private readonly ImSoundFont? _previousSoundFont = RavoVedizeGlobal.ImSFCurrent;
    private readonly bool _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
    private readonly RenderWorld _previousWorld = RenderWorld.Current;
    private readonly InputState _previousInput = InputState.Current;
    private readonly Gui _previousGui = Gui.Current;
    private readonly float[] _block = new float[128];

    public readonly HeadlessHost Host = HeadlessHost.ForTests(0.01);
    public readonly RenderWorld World = new();
    public readonly InputState Input = new();
    public readonly RecordingGui Screen = new();
    public readonly MidiStreamPlayer Player;
    public readonly SYNOTouchDetector Detector;

    public TouchHarness(bool withPlayer = true, bool soundFontLoaded = true)
    {
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = soundFontLoaded;
        RenderWorld.Current = World;
        InputState.Current = Input;
        Gui.Current = Screen;
        World.Camera.Position = new Vector3(0, 0, 10);
        World.Camera.Target = Vector3.Zero;
        Player = withPlayer ? new GameObject("Player").AddComponent<MidiStreamPlayer>() : null!;
        if (withPlayer)
        {
            Player.SYNO_CorePlayer = true;
            Player.SYNO_EnableFreeSynthRate = true;
            Player.OutputRate = TestSoundFont.Rate;
            Player.indexBuffSize = 0;
            Player.SYNO_AutoCleanVoiceTime = 60000;
        }
        Detector = new GameObject("Detector").AddComponent<SYNOTouchDetector>();
    }

    /// <summary>A unit box at <paramref name="at"/> (size <paramref name="size"/>, default 1) with a component of type <typeparamref name="T"/>.</summary>
    public T Add<T>(string name, Vector3 at, Vector3? size = null) where T : TouchBase, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        ShapeRenderer shape = go.AddComponent<ShapeRenderer>();
        shape.Size = size ?? Vector3.One;
        shape.Color = Color.Grey;
        return go.AddComponent<T>();
    }

    /// <summary>The screen point of a world point.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        Assert.True(World.Camera.WorldToScreenPoint(world, Screen.Size, out Vector2 p));
        return p;
    }

    /// <summary>The screen point over the front face (z + 0.5) of a unit box at <paramref name="box"/>, offset by (dx, dy).</summary>
    public Vector2 On(Vector3 box, float dx = 0, float dy = 0) => Pixel(box + new Vector3(dx, dy, 0.5f));

    /// <summary>One engine frame with these platform touches (and the mouse as set).</summary>
    public void Frame(params Tarvo.Input.Touch[] touches)
    {
        Input.BeginFrame();
        foreach (var t in touches) Input.AddTouch(t);
        Input.EndUpdate();
        Host.Frame();
        Prime();
    }

    /// <summary>One frame with the mouse at <paramref name="at"/>, its left button held or not.</summary>
    public void Mouse(Vector2 at, bool held)
    {
        Input.BeginFrame();
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, held);
        Input.EndUpdate();
        Host.Frame();
        Prime();
    }

    // The player's first block after its start only takes the time.
    private void Prime()
    {
        if (Player is null || _primed) return;
        _primed = true;
        Block();
    }

    private bool _primed;

    public static Tarvo.Input.Touch Finger(int id, Vector2 at, TouchPhase phase) => new(id, at, phase);

    /// <summary>Renders one 64-frame block of the player; returns the left channel.</summary>
    public float[] Block()
    {
        Host.ManualClock!.Advance(TimeSpan.FromTicks(64 * TimeSpan.TicksPerSecond / TestSoundFont.Rate));
        Array.Clear(_block);
        Player.OnAudioData(_block, 64);
        var left = new float[64];
        for (int i = 0; i < 64; i++) left[i] = _block[2 * i];
        return left;
    }

    /// <summary>Renders <paramref name="frames"/> frames of the left channel.</summary>
    public float[] Left(int frames)
    {
        var all = new float[frames];
        for (int done = 0; done < frames; done += 64)
        {
            float[] b = Block();
            Array.Copy(b, 0, all, done, Math.Min(64, frames - done));
        }
        return all;
    }

    public void Dispose()
    {
        if (Player is not null) Player.SYNO_StopSynth();
        Host.Dispose();
        RavoVedizeGlobal.ImSFCurrent = _previousSoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        RenderWorld.Current = _previousWorld;
        InputState.Current = _previousInput;
        Gui.Current = _previousGui;
    }
}

/// <summary>A touchable object that writes down every call it receives.</summary>
internal sealed class TouchRecorder : TouchBase
{
    public readonly List<(int Device, TouchAction Action)> Calls = [];

    public override void Execute(int device, Vector3 hitPoint, TouchAction action, Vector3 ratio) => Calls.Add((device, action));

    public string Text => string.Join(" ", Calls.Select(c => c.Action + "@" + c.Device));
}
