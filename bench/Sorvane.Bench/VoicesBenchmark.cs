/*
 * Measures how many voice-samples per second one thread can render, for each chosen mix of voice
 * count, interpolation and effects. Run parses the options, builds a new BenchRig per mix and
 * prints one row from its Measure. The rig owns a BenchSynth with fixed settings, 16 generated
 * samples and the looping voices; Block renders all of them once, and Measure repeats Block while
 * reading the thread's CPU clock. Only the rows with linear interpolation and effects off are held
 * against the target, and the slowest of them sets the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Bench;

/// <summary>
/// Voice rendering throughput on one core: looping voices rendered in 64-frame blocks (interpolation, envelope,
/// filter, pan, sends) for 64, 256 and 1024 voices, every interpolation, effects off and on; bytes allocated per block.
/// </summary>
public sealed class VoicesBenchmark : IBenchmark
{
    /// <summary>Voice-samples per second wanted with linear interpolation and the filter on.</summary>
    public const double TargetLinear = 300e6;

    /// <inheritdoc/>
    public string Name => "voices";

    /// <inheritdoc/>
    public string Summary => "voice-samples/s for 64/256/1024 looping voices per interpolation, filter on, effects off/on [--modulation] [--filter-mod] [--dsp64]";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        // With the defaults this makes 3 × 4 × 2 = 24 rows, each taking about this many seconds
        // plus the warm-up and the allocation count.
        double seconds = 1.0;
        var counts = new List<int> { 64, 256, 1024 };
        var interps = new List<fluid_interp> { fluid_interp.None, fluid_interp.Linear, fluid_interp.Cubic, fluid_interp.Order7 };
        var effects = new List<bool> { false, true };
        bool filter = true, dsp64 = false, modulation = false, filterMod = false;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that takes a value matches only when another argument follows, and ++i
            // consumes that value. Arguments that match no branch are passed over, while a
            // malformed number or interpolation name throws. For --effects, anything but "on"
            // means off.
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--voices" && i + 1 < args.Length) counts = [int.Parse(args[++i], CultureInfo.InvariantCulture)];
            else if (args[i] == "--interp" && i + 1 < args.Length) interps = [Enum.Parse<fluid_interp>(args[++i], ignoreCase: true)];
            else if (args[i] == "--effects" && i + 1 < args.Length) effects = [args[++i] == "on"];
            else if (args[i] == "--no-filter") filter = false;
            else if (args[i] == "--dsp64") dsp64 = true;
            else if (args[i] == "--modulation") modulation = true;
            else if (args[i] == "--filter-mod") modulation = filterMod = true;
        }
        Thread.CurrentThread.Priority = ThreadPriority.Highest;
        Console.WriteLine("rates over " + ThreadCpuClock.Kind + ", best of ten spans, one thread");
        Console.WriteLine($"{"voices",6} {"interp",-7} {"effects",-7} {"Mvoice-samples/s",17} {"x realtime",10} {"bytes/block",11}");
        // MaxValue marks that no linear row without effects has run yet; Math.Min below then keeps
        // the slowest one.
        double linearNoFx = double.MaxValue;
        foreach (int n in counts)
        {
            foreach (fluid_interp interp in interps)
            {
                foreach (bool fx in effects)
                {
                    // A new rig for every row, so that no envelope, LFO or effect state carries
                    // over from the row before.
                    var rig = new BenchRig(n, interp, fx, dsp64, filter, modulation, filterMod);
                    var (rate, bytes) = rig.Measure(seconds);
                    // Dividing by the voice count and the output rate tells how many times faster
                    // than playback the whole set renders: 307.2 million voice-samples/s with 64
                    // voices at 48000 Hz is 307.2e6 / 64 / 48000 = 100.
                    double realtime = rate / n / rig.Synth.OutputRate;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6} {1,-7} {2,-7} {3,17:F1} {4,10:F1} {5,11:F1}",
                        n, interp, fx ? "on" : "off", rate / 1e6, realtime, bytes));
                    if (interp == fluid_interp.Linear && !fx) linearNoFx = Math.Min(linearNoFx, rate);
                    // Only a warning: allocation does not change the exit code.
                    if (bytes > 0) Console.WriteLine("  allocation on the rendering path!");
                }
            }
        }
        // Options such as --interp cubic or --effects on leave no row to judge, which counts as
        // success.
        if (linearNoFx == double.MaxValue) return 0;
        bool ok = linearNoFx >= TargetLinear;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "linear, filter on, effects off, {0}: {1:F1} M voice-samples/s at the slowest voice count (target {2:F0} M) {3}",
            filterMod ? "both LFOs and the modulation envelope running, sweeping the filter" : modulation ? "both LFOs and the modulation envelope running" : "no LFO or envelope modulation", linearNoFx / 1e6, TargetLinear / 1e6, ok ? "ok" : "MISSED"));
        return ok ? 0 : 1;
    }

    /// <summary>A synthesizer stand-in with the settings users play with: filter on, pan on.</summary>
    internal sealed class BenchSynth : IVoiceSynth
    {
        public float OutputRate { get; set; } = 48000f;
        public bool SYNO_CorePlayer => true;
        public bool SYNO_WeakDevice => false;
        public bool dsp_64 { get; set; }
        /// <summary>
        /// The rig's constructor overwrites these three switches with its modulation argument, so
        /// the defaults here do not reach a benchmark row.
        /// </summary>
        public bool SYNO_ApplyRealTimeModulator { get; set; } = true;
        public bool SYNO_ApplyModLfo { get; set; } = true;
        public bool SYNO_ApplyVibLfo { get; set; } = true;
        public bool SYNO_EnablePanChange => true;
        public bool SYNO_KillByExclusiveClass => false;
        public bool keepPlayingNonLooped => false;
        public bool AdsrSimplified => false;
        public float SYNO_CutOffVolume => 0.0001f;
        public float SYNO_ReleaseTimeMod => 1f;
        public uint SYNO_ReleaseTimeMin => 500000;
        public float volumeGlobal => 0.5f;
        public fluid_interp InterpolationMethod { get; set; } = fluid_interp.Linear;
        public SYNOEffectSoundFont? SYNO_EffectSoundFont { get; set; }
        /// <summary>
        /// Starts empty; the rig adds each voice once it is started.
        /// </summary>
        public List<fluid_voice>? ActiveVoices { get; } = [];
        public bool VerboseSynth => false;
        public bool VerboseVoice => false;
        public bool VerboseOverload => false;
        public bool VerboseVolume => false;
        public bool VerboseEnvVolume => false;
        public bool VerboseEnvModulation => false;
        public bool VerboseCalcGen => false;
        public bool VerboseCalcVolADSR => false;
        public bool VerboseCalcModADSR => false;
        public bool VerboseKillByExclusive => false;

        /// <summary>
        /// Does nothing, so the number of voices in a rig stays as built.
        /// </summary>
        public void fluid_synth_kill_by_exclusive_class(fluid_voice voice) { }
    }

    /// <summary>
    /// One instance serves every voice of a rig, with fixed volume, pressure and pitch settings, so
    /// that voices differ only in what the rig gives them.
    /// </summary>
    private sealed class Channel : IVoiceChannel
    {
        public int channum => 0;
        public float Volume => 1f;
        public byte[] cc { get; } = new byte[128];
        public byte[] key_pressure { get; } = new byte[128];
        public short channel_pressure => 0;
        /// <summary>
        /// 8192 is the middle of MIDI's 14-bit range, which means no bend.
        /// </summary>
        public short pitch_bend => 8192;
        public short pitch_wheel_sensitivity => 2;
    }

    /// <summary>N looping voices over a handful of samples, rendered as the mixer does.</summary>
    internal sealed class BenchRig
    {
        /// <summary>Equal spans measured; the best one is reported.</summary>
        private const int Spans = 10;

        public readonly BenchSynth Synth = new();
        private readonly float[] _left = new float[fluid_voice.FLUID_MAX_BUFSIZE];
        private readonly float[] _right = new float[fluid_voice.FLUID_MAX_BUFSIZE];
        private readonly fluid_voice[] _voices;
        /// <summary>
        /// The time handed to the voices. Block advances it by a fixed step, so voices see the same
        /// sequence of times however fast the machine renders.
        /// </summary>
        private long _now;

        /// <summary>
        /// Sets up the synth before the effects and voices, which both receive it. Run passes every
        /// argument; a caller relying on the defaults gets modulation on, whereas Run leaves it off
        /// unless asked.
        /// </summary>
        public BenchRig(int count, fluid_interp interp, bool effects, bool dsp64 = false, bool filter = true, bool modulation = true, bool filterMod = false)
        {
            Synth.SYNO_ApplyModLfo = modulation;
            Synth.SYNO_ApplyVibLfo = modulation;
            Synth.SYNO_ApplyRealTimeModulator = modulation;
            Synth.InterpolationMethod = interp;
            Synth.dsp_64 = dsp64;
            var fx = new SYNOEffectSoundFont { EnableFilter = filter, EnableReverb = effects, EnableChorus = effects };
            fx.Init(Synth);
            Synth.SYNO_EffectSoundFont = fx;
            var samples = new HiSample[16];
            // The fixed seed gives every rig the same sample data, which keeps rows and runs
            // comparable.
            var rnd = new Random(7);
            for (int s = 0; s < samples.Length; s++)
            {
                // Lengths go from 4000 to 19000 frames. The loop stays 8 frames clear of both ends
                // (8 to 3992 for the first sample), and the 8 extra array slots past the end
                // remain zero.
                int len = 4000 + 1000 * s;
                var data = new float[len + 8];
                // A sine of amplitude 0.5, whose frequency rises with s, plus noise of at most
                // 0.05 either way, so values stay within about ±0.55.
                for (int i = 0; i < len; i++) data[i] = (float)(Math.Sin(i * 0.05 * (1 + s)) * 0.5 + (rnd.NextDouble() - 0.5) * 0.1);
                samples[s] = new HiSample { Name = "s" + s, Start = 0, End = (uint)len, LoopStart = 8, LoopEnd = (uint)len - 8, SampleRate = 44100, OrigPitch = 60, Data = data };
            }
            var channel = new Channel();
            _voices = new fluid_voice[count];
            for (int v = 0; v < count; v++)
            {
                // Voices take the samples in turn, so voices 0, 16 and 32 share one; the keys
                // below repeat every 60 voices, from 36 to 95.
                var voice = new fluid_voice(Synth) { sample = samples[v % samples.Length] };
                voice.fluid_voice_init(channel, 36 + v % 60, 100);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_SAMPLEMODE, 1);
                // Looping keeps the voices sounding for the whole measurement. Played once, even
                // the longest sample would run out after a few hundred blocks at its original
                // pitch, and the rest of the time would go to finished voices.
                voice.samplemode = fluid_loop.FLUID_LOOP_DURING_RELEASE;
                // Spreads the cut-off over 40 values from 6000 to 9900; the pan below likewise
                // takes 11 values from -500 to 500.
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_FILTERFC, 6000 + v % 40 * 100);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_FILTERQ, 60);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_PAN, v % 11 * 100 - 500);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_REVERBSEND, 300);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_CHORUSSEND, 200);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_VOLENVATTACK, -3000);
                voice.fluid_voice_gen_set(fluid_gen_type.GEN_VIBLFOTOPITCH, 10);
                // These routes need the LFO switches set above, which follow modulation alone;
                // that is why Run turns modulation on along with --filter-mod.
                if (filterMod)
                {
                    // The cut-off moves every block: a slow mod-envelope decay and the mod LFO both reach it.
                    voice.fluid_voice_gen_set(fluid_gen_type.GEN_MODLFOTOFILTERFC, 600);
                    voice.fluid_voice_gen_set(fluid_gen_type.GEN_MODENVTOFILTERFC, 2400);
                    voice.fluid_voice_gen_set(fluid_gen_type.GEN_MODENVDECAY, 2400);
                    voice.fluid_voice_gen_set(fluid_gen_type.GEN_MODENVSUSTAIN, 500);
                }
                // Started only after all generators are set, so that the voice begins with its
                // final settings.
                voice.fluid_voice_start();
                _voices[v] = voice;
                Synth.ActiveVoices!.Add(voice);
            }
        }

        /// <summary>One mixer pass of 64 frames.</summary>
        public void Block()
        {
            // All voices mix into the same two buffers, so the last block's sound must go first.
            // The buffers have the maximum size, but a block uses only the first FLUID_BUFSIZE
            // frames.
            Array.Clear(_left, 0, fluid_voice.FLUID_BUFSIZE);
            Array.Clear(_right, 0, fluid_voice.FLUID_BUFSIZE);
            var fx = Synth.SYNO_EffectSoundFont!;
            // Either send buffer may be null; both are passed on as they are to the voices and to
            // ProcessEffect.
            fx.PrepareBufferEffect(out float[]? rev, out float[]? cho);
            var voices = _voices;
            for (int i = 0; i < voices.Length; i++)
            {
                // Called one voice ahead, before the current voice renders; the last voice has no
                // successor.
                if (i + 1 < voices.Length) voices[i + 1].Prefetch();
                voices[i].fluid_rvoice_write(_now, _left, _right, rev, cho);
            }
            // Must follow the loop, since the send buffers are complete only when every voice has
            // written to them.
            fx.ProcessEffect(rev, cho, _left, _right);
            _now += 13333;
        }

        /// <summary>
        /// Voice-samples per second (the best of ten equal spans, so that other work on the machine does not
        /// hide what the code can do) and bytes allocated per block, after a warm-up.
        /// </summary>
        public (double Rate, double BytesPerBlock) Measure(double seconds)
        {
            // Long enough for the JIT to reach its optimised code.
            long warmEnd = Stopwatch.GetTimestamp() + (long)(0.3 * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < warmEnd) Block();
            // Allocation over a thousand blocks of the rendering path alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Counted after the warm-up, so that one-time allocations stay out. A single 24-byte
            // object in the thousand blocks gives 0.024, which prints as 0.0 but still sets off
            // Run's warning.
            for (int i = 0; i < 1000; i++) Block();
            double bytesPerBlock = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
            double best = 0;
            for (int span = 0; span < Spans; span++)
            {
                // Wall time ends the span but CPU time is the divisor, so time lost to other
                // processes shortens the work done without lowering the rate. With seconds at 1, a
                // span lasts 0.1 s.
                long spanEnd = Stopwatch.GetTimestamp() + (long)(seconds / Spans * Stopwatch.Frequency);
                double cpu0 = ThreadCpuClock.Now();
                long spanBlocks = 0;
                while (Stopwatch.GetTimestamp() < spanEnd)
                {
                    // Twenty blocks per clock check keep the cost of reading the clock small. The
                    // span may overrun to finish its batch, which does no harm because the rate
                    // uses the time actually spent.
                    for (int i = 0; i < 20; i++) Block();
                    spanBlocks += 20;
                }
                double cpu = ThreadCpuClock.Now() - cpu0;
                // One block of 64 voices is 64 × 64 = 4096 voice-samples. A span with no
                // measurable CPU time is skipped, which avoids dividing by zero; if all ten are
                // skipped the rate is 0.
                if (cpu > 0) best = Math.Max(best, (double)spanBlocks * _voices.Length * fluid_voice.FLUID_BUFSIZE / cpu);
            }
            return (best, bytesPerBlock);
        }
    }
}
