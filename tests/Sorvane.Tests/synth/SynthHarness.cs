using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Time;

namespace Sorvane.Tests.Synth;

/// <summary>
/// Tests that swap the process-wide current SoundFont run alone, one after the other (each harness has a host, and
/// so a world and clock, of its own).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SynthCollection
{
    public const string Name = "Synthesizer (global SoundFont)";
}

/// <summary>
/// A synthesizer on a manual clock with the test SoundFont current, driven block by block through
/// <see cref="MidiSynth.OnAudioData(Span{float}, int)"/> the way an output stream would.
/// </summary>
internal sealed class SynthHarness : IDisposable
{
    private readonly ImSoundFont? _previousSoundFont;
    private readonly bool _previousLoaded;

    public readonly HeadlessHost Host;
    public readonly ManualClock Clock;
    public readonly MidiSynth Synth;
    public readonly ImSoundFont SoundFont;

    public SynthHarness(Action<MidiSynth>? configure = null, ImSoundFont? soundFont = null)
    {
        Host = HeadlessHost.ForTests();
        Clock = Host.ManualClock!;
        _previousSoundFont = RavoVedizeGlobal.ImSFCurrent;
        _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
        SoundFont = soundFont ?? TestSoundFont.Build();
        RavoVedizeGlobal.ImSFCurrent = SoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        Synth = new GameObject("Synth").AddComponent<MidiSynth>();
        Synth.SYNO_CorePlayer = true;
        Synth.SYNO_EnableFreeSynthRate = true;
        Synth.OutputRate = TestSoundFont.Rate;
        Synth.indexBuffSize = 0;
        Synth.SYNO_AutoCleanVoiceLimit = 100;
        Synth.SYNO_AutoCleanVoiceTime = 60000;
        configure?.Invoke(Synth);
        Host.Frame(); // the first frame starts the component
        Synth.SYNO_InitSynth(16);
        // The first block after start only records the time.
        Render(64);
    }

    public SYNOChannel Channel(int n) => Synth.Channels!.Channels[n];

    /// <summary>Advances the clock by one block and renders it; returns the interleaved frames.</summary>
    public float[] Render(int frames)
    {
        var data = new float[2 * frames];
        Clock.Advance(TimeSpan.FromTicks(frames * TimeSpan.TicksPerSecond / TestSoundFont.Rate));
        Synth.OnAudioData(data, frames);
        return data;
    }

    /// <summary>Renders <paramref name="frames"/> frames in 64-frame blocks; returns the left channel.</summary>
    public float[] RenderLeft(int frames)
    {
        var left = new float[frames];
        for (int done = 0; done < frames; done += 64)
        {
            var block = Render(64);
            for (int i = 0; i < 64 && done + i < frames; i++) left[done + i] = block[2 * i];
        }
        return left;
    }

    /// <summary>Plays an event now, on the test thread, under the lock (as a main-thread caller does).</summary>
    public SYNOEvent Play(SYNOEvent e)
    {
        lock (Synth) Synth.SYNO_PlayDirectEvent(e, true);
        return e;
    }

    public SYNOEvent NoteOn(int key, int channel = 0, int velocity = 100, long duration = -1) =>
        Play(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = channel, Value = key, Velocity = velocity, Duration = duration });

    public SYNOEvent NoteOff(int key, int channel = 0) =>
        Play(new SYNOEvent { Command = SYNOCommand.NoteOff, Channel = channel, Value = key, Velocity = 0 });

    public SYNOEvent Control(SYNOController controller, int value, int channel = 0) =>
        Play(new SYNOEvent { Command = SYNOCommand.ControlChange, Channel = channel, Controller = controller, Value = value });

    public SYNOEvent Program(int preset, int channel = 0) =>
        Play(new SYNOEvent { Command = SYNOCommand.PatchChange, Channel = channel, Value = preset });

    public SYNOEvent Bend(int value, int channel = 0) =>
        Play(new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Channel = channel, Value = value });

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>Frequency of a steady tone from its interpolated rising zero crossings.</summary>
    public static double Frequency(ReadOnlySpan<float> x, double rate)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                double t = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                if (first < 0) first = t;
                last = t;
                crossings++;
            }
        }
        return crossings < 2 ? 0 : (crossings - 1) * rate / (last - first);
    }

    public static double Cents(double f, double reference) => 1200 * Math.Log2(f / reference);

    /// <summary>Set by a test that makes the audio thread fail on purpose.</summary>
    public bool FailuresExpected { get; set; }

    public void Dispose()
    {
        Synth.SYNO_StopSynth();
        RavoVedizeGlobal.ImSFCurrent = _previousSoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        Host.Dispose();
        if (!FailuresExpected) Assert.True(Synth.AudioFailureCount == 0, "failure on the audio thread: " + Synth.LastAudioFailure);
    }
}
