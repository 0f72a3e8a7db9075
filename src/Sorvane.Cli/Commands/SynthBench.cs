/*
 * Measures how fast the synthesizer renders many looping voices. The constructor silences console
 * logging, starts a headless host on a manual clock and puts a generated SoundFont in the global
 * slots; Dispose puts the earlier values back, so an instance must be disposed. Each Measure call
 * builds its own synthesizer, starts the notes, warms up, times a run of blocks on the calling
 * thread and destroys the synthesizer again.
 */
using System.Diagnostics;
using Sorvane.Binding;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Cli.Commands;

/// <summary>
/// Drives a whole synthesizer block by block, the way its output stream does, over looping voices of an in-memory
/// SoundFont, and measures voice-samples rendered per second of wall time and bytes allocated per block.
/// </summary>
internal sealed class SynthBench : IDisposable
{
    public const int Rate = 48000;
    public const int BlockFrames = 128;
    public const int MaxVoices = 4096;
    /// <summary>
    /// In sample frames: at the sample's 44100 Hz rate, one pass at the original pitch lasts 0.1 s.
    /// </summary>
    private const int LoopLength = 4410;

    public static readonly fluid_interp[] Interpolations = [fluid_interp.None, fluid_interp.Linear, fluid_interp.Cubic, fluid_interp.Order7];

    /// <summary>
    /// Voices is the count found sounding after the timed run, not the count asked for.
    /// RealTimeFactor is seconds of audio per second of wall time, so 10 means ten times faster
    /// than playback.
    /// </summary>
    public readonly record struct Result(int Voices, fluid_interp Interpolation, bool Effects, double VoiceSamplesPerSecond, double RealTimeFactor, long BytesPerBlock);

    private readonly HeadlessHost _host;
    private readonly ManualClock _clock;
    private readonly ImSoundFont? _previousSoundFont;
    private readonly bool _previousLoaded;
    private readonly bool _previousToConsole;
    private readonly ImSoundFont _soundFont;

    public SynthBench()
    {
        _previousToConsole = Log.ToConsole;
        Log.ToConsole = false;
        _clock = new ManualClock();
        // The bench plays the audio thread itself: the synthesizer's own stream goes to the offline backend, where it stays still.
        AudioBackend.UseOffline();
        _host = new HeadlessHost(new HostOptions { Clock = _clock, WriteLogFile = false });
        _previousSoundFont = RavoVedizeGlobal.ImSFCurrent;
        _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
        _soundFont = BuildSoundFont();
        RavoVedizeGlobal.ImSFCurrent = _soundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
    }

    /// <summary>
    /// The timed loop tests its end only after a batch, so even zero seconds renders 16 blocks and
    /// the divisions below have a non-zero block count.
    /// </summary>
    public Result Measure(int voices, fluid_interp interp, bool effects, double seconds)
    {
        var synth = new GameObject("BenchSynth").AddComponent<MidiSynth>();
        synth.SYNO_CorePlayer = true;
        synth.SYNO_EnableFreeSynthRate = true;
        synth.OutputRate = Rate;
        synth.indexBuffSize = 1;
        synth.InterpolationMethod = interp;
        synth.SYNO_ApplyRealTimeModulator = true;
        synth.SYNO_ApplyModLfo = true;
        synth.SYNO_ApplyVibLfo = true;
        synth.SYNO_EnablePanChange = true;
        synth.SYNO_ReleaseSameNote = false;
        _host.Frame();
        synth.SYNO_InitSynth(16);
        // The filter stays on in both modes, so the effects flag changes only reverb and chorus.
        var fx = synth.SYNO_EffectSoundFont!;
        fx.EnableFilter = true;
        fx.EnableReverb = effects;
        fx.EnableChorus = effects;

        lock (synth)
        {
            for (int v = 0; v < voices; v++)
            {
                // Voices fill the channels first, then move up a key, wrapping after 80 keys (24
                // to 103). Channel 9, the drum channel in General MIDI, is replaced by 0: v = 16
                // and v = 25 both give channel 0, key 25, so notes do repeat on that channel.
                var e = new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = v % 16 == 9 ? 0 : v % 16, Value = 24 + v / 16 % 80, Velocity = 100 };
                synth.SYNO_PlayDirectEvent(e, true);
            }
        }

        var data = new float[2 * BlockFrames];
        // Whole ticks only: 128 * 10,000,000 / 48000 gives 26666, about 2.67 ms.
        var step = TimeSpan.FromTicks(BlockFrames * TimeSpan.TicksPerSecond / Rate);
        // Warm-up of 12,800 frames, about 0.27 s of audio, which keeps first-call costs such as
        // JIT compilation out of the figures.
        for (int i = 0; i < 100; i++) Block(synth, data, step);

        // The counter covers this thread alone, which fits because Block calls OnAudioData
        // directly on it.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long blocks = 0;
        long start = Stopwatch.GetTimestamp();
        long stop = start + (long)(seconds * Stopwatch.Frequency);
        long now;
        do
        {
            // Reading the timer once per 16 blocks keeps its cost small against the rendering; the
            // run may overshoot the stop time by part of a batch, and the real end time is what
            // gets used.
            for (int i = 0; i < 16; i++) Block(synth, data, step);
            blocks += 16;
            now = Stopwatch.GetTimestamp();
        }
        while (now < stop);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double wall = (now - start) / (double)Stopwatch.Frequency;
        // Must be read before SYNO_StopSynth, while the voices still play.
        int sounding = synth.SYNO_StatVoiceCountPlaying;

        synth.SYNO_StopSynth();
        EngineObject.Destroy(synth.gameObject);
        _host.Frame();

        double frames = blocks * (double)BlockFrames;
        // Adding half the block count rounds to the nearest byte: 24 bytes over 16 blocks gives
        // (24 + 8) / 16 = 2.
        return new Result(sounding, interp, effects, sounding * frames / wall, frames / Rate / wall, (allocated + blocks / 2) / blocks);
    }

    /// <summary>
    /// Time moves only here during rendering, by one block's length before each block, so the
    /// synthesizer's clock follows the audio and not the wall time.
    /// </summary>
    private void Block(MidiSynth synth, float[] data, TimeSpan step)
    {
        _clock.Advance(step);
        synth.OnAudioData(data, BlockFrames);
    }

    /// <summary>One preset whose single zone plays a looped saw over every key.</summary>
    private static ImSoundFont BuildSoundFont()
    {
        // 16-bit points, as an SF2 file holds them and the voices read them.
        var points = new byte[2 * (LoopLength + 200)];
        // A saw with a period of 100 points, rising from -13107 through 0 at i = 50, about 0.4 of
        // full scale. The array runs 100 points past the sample's end at 4510.
        for (int i = 0; i < points.Length / 2; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(points.AsSpan(2 * i), (short)(13107 * (2f * (i % 100) / 100f - 1f)));
        var sample = new HiSample
        {
            Name = "bench-saw",
            Start = 0,
            End = (uint)(LoopLength + 100),
            LoopStart = 100,
            LoopEnd = (uint)LoopLength + 100,
            SampleRate = 44100,
            OrigPitch = 60,
            SampleType = 1,
        };
        // Sample mode 1 loops continuously, so voices do not run out during the measurement. In
        // SF2 units the cutoff of 9000 cents is about 1480 Hz and the Q of 60 centibels is 6 dB.
        var zone = new HiZone
        {
            Index = 0,
            KeyHi = 127,
            VelHi = 127,
            gens =
            [
                new HiGen { type = fluid_gen_type.GEN_SAMPLEMODE, flags = fluid_gen_flags.GEN_SET, Val = 1 },
                new HiGen { type = fluid_gen_type.GEN_FILTERFC, flags = fluid_gen_flags.GEN_SET, Val = 9000 },
                new HiGen { type = fluid_gen_type.GEN_FILTERQ, flags = fluid_gen_flags.GEN_SET, Val = 60 },
            ],
        };
        var inst = new HiInstrument { Name = "bench", Zone = [zone] };
        var preset = new HiPreset { Name = "bench", Bank = 0, Num = 0, Zone = [new HiZone { Index = 0, KeyHi = 127, VelHi = 127 }] };
        var sf = new ImSoundFont
        {
            SoundFontName = "bench",
            DefaultBankNumber = 0,
            DrumKitBankNumber = 0,
            LiveSF = true,
            HiSf = new SFData { preset = [preset], inst = [inst], Samples = [sample], SampleData = points },
            Banks = new ImBank?[ImSoundFont.MAXBANKPRESET],
        };
        // Default and drum bank numbers are both 0, so this single bank has to hold the preset.
        var bank = new ImBank { BankNumber = 0 };
        bank.defpresets[0] = preset;
        sf.Banks[0] = bank;
        return sf;
    }

    /// <summary>
    /// Logging is restored last, so that whatever the host logs while shutting down stays off the
    /// console.
    /// </summary>
    public void Dispose()
    {
        RavoVedizeGlobal.ImSFCurrent = _previousSoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        _host.Dispose();
        Log.ToConsole = _previousToConsole;
    }
}
