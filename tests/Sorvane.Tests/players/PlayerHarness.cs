using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Time;

namespace Sorvane.Tests.Players;

/// <summary>
/// A file player on a manual clock with the test SoundFont current, its sequencer on the audio thread at every
/// 64-frame block, rendered block by block the way the offline renderer does it (an engine frame every 10 ms).
/// </summary>
internal sealed class PlayerHarness<T> : IDisposable where T : MidiFilePlayer, new()
{
    public const int Block = 64;
    public const double BlockMs = 1000.0 * Block / TestSoundFont.Rate;

    private readonly ImSoundFont? _previousSoundFont;
    private readonly bool _previousLoaded;
    private readonly List<Sorvane.Midi.SYNOListItem?>? _previousList;
    private readonly MidiSet? _previousSet;
    private string? _resources;

    public readonly HeadlessHost Host;
    public readonly ManualClock Clock;
    public readonly T Player;
    public readonly MidiFileRenderer Renderer;
    public readonly List<(string Name, EventEndMidiEnum Reason, double AtMs)> Ends = [];
    public readonly List<(string Name, double AtMs)> Starts = [];

    public PlayerHarness(Action<T>? configure = null, bool soundFontLoaded = true)
    {
        Host = HeadlessHost.ForTests(0.01);
        Clock = Host.ManualClock!;
        _previousSoundFont = RavoVedizeGlobal.ImSFCurrent;
        _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
        _previousList = RavoVedizeGlobal.SYNO_ListMidi;
        _previousSet = RavoVedizeGlobal.CurrentMidiSet;
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = soundFontLoaded;
        Player = new GameObject("Player").AddComponent<T>();
        Player.SYNO_CorePlayer = true;
        Player.audioThreadMidi = true;
        Player.SYNO_ThreadMidiWait = 0;
        Player.SYNO_DirectSendToPlayer = true;
        Player.SYNO_EnableChangeTempo = true;
        Player.SYNO_EnableFreeSynthRate = true;
        Player.OutputRate = TestSoundFont.Rate;
        Player.indexBuffSize = 0;
        Player.SYNO_AutoCleanVoiceLimit = 100;
        Player.SYNO_AutoCleanVoiceTime = 60000;
        configure?.Invoke(Player);
        Player.OnEventEndPlayMidi += (n, r) => Ends.Add((n, r, NowMs));
        Player.OnEventStartPlayMidi += n => Starts.Add((n, NowMs));
        Host.Frame(); // the first frame starts the component
        Renderer = new MidiFileRenderer(Player, Clock, Block, openStream: false);
    }

    /// <summary>Makes these files the MIDI list, their bytes the "MidiDB" resources of a temporary resources folder.</summary>
    public void UseMidiList(params (string Name, byte[]? Data)[] files)
    {
        _resources = Path.Combine(Path.GetTempPath(), "sorvane-players-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_resources, "MidiDB"));
        foreach (var (name, data) in files)
            if (data is not null) File.WriteAllBytes(Path.Combine(_resources, "MidiDB", name + ".bytes"), data);
        Resources.Root = _resources;
        RavoVedizeGlobal.CurrentMidiSet = new MidiSet { MidiFiles = [.. files.Select(f => f.Name)] };
        RavoVedizeGlobal.BuildMidiList();
    }

    public double NowMs => Clock.RealtimeSinceStartup * 1000.0;

    /// <summary>Renders <paramref name="ms"/> milliseconds of audio.</summary>
    public void Run(double ms)
    {
        double end = NowMs + ms;
        while (NowMs < end) Renderer.RenderBlock();
    }

    /// <summary>Renders until <paramref name="condition"/> holds, at most <paramref name="maxMs"/>; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxMs = 20000)
    {
        double end = NowMs + maxMs;
        while (!condition())
        {
            if (NowMs >= end) return false;
            Renderer.RenderBlock();
        }
        return true;
    }

    /// <summary>Renders while another thread works (a web request): a block, then a short sleep; at most <paramref name="timeout"/> of wall time.</summary>
    public bool RunUntilWall(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            for (int i = 0; i < 8; i++) Renderer.RenderBlock();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Makes a request, then runs until it raised an end event (at once or later); its reason.</summary>
    public EventEndMidiEnum RequestToEnd(Action request, double maxMs = 20000)
    {
        int before = Ends.Count;
        request();
        Assert.True(RunUntil(() => Ends.Count > before, maxMs), "no end event");
        return Ends[before].Reason;
    }

    /// <summary>Runs until the next end event; its reason.</summary>
    public EventEndMidiEnum RunToEnd(double maxMs = 20000)
    {
        int before = Ends.Count;
        Assert.True(RunUntil(() => Ends.Count > before, maxMs), "no end event");
        return Ends[before].Reason;
    }

    /// <summary>Set by a test that makes the audio or MIDI thread fail on purpose.</summary>
    public bool FailuresExpected { get; set; }

    public void Dispose()
    {
        Renderer.Dispose();
        Player.SYNO_StopSynth();
        RavoVedizeGlobal.ImSFCurrent = _previousSoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        RavoVedizeGlobal.SYNO_ListMidi = _previousList;
        RavoVedizeGlobal.CurrentMidiSet = _previousSet;
        if (_resources is not null)
        {
            Resources.Root = null;
            try { Directory.Delete(_resources, true); }
            catch (IOException) { }
        }
        Host.Dispose();
        if (!FailuresExpected) Assert.True(Player.AudioFailureCount == 0, "failure on the audio thread: " + Player.LastAudioFailure);
    }
}

/// <summary>Player tests swap the process-wide SoundFont and MIDI list: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerCollection
{
    public const string Name = "players";
}
