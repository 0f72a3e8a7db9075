using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>A synthesizer stand-in with plain settable settings, the way the voice sees its owner.</summary>
internal sealed class TestSynth : IVoiceSynth
{
    public float OutputRate { get; set; } = 48000f;
    public bool SYNO_CorePlayer { get; set; } = true;
    public bool SYNO_WeakDevice { get; set; }
    public bool dsp_64 { get; set; }
    public bool SYNO_ApplyRealTimeModulator { get; set; } = true;
    public bool SYNO_ApplyModLfo { get; set; }
    public bool SYNO_ApplyVibLfo { get; set; }
    public bool SYNO_EnablePanChange { get; set; } = true;
    public bool SYNO_KillByExclusiveClass { get; set; }
    public bool keepPlayingNonLooped { get; set; }
    public bool AdsrSimplified { get; set; }
    public float SYNO_CutOffVolume { get; set; } = 0.0001f;
    public float SYNO_ReleaseTimeMod { get; set; } = 1f;
    public uint SYNO_ReleaseTimeMin { get; set; } = 500000;
    public float volumeGlobal { get; set; } = 0.5f;
    public fluid_interp InterpolationMethod { get; set; } = fluid_interp.Linear;
    public SYNOEffectSoundFont? SYNO_EffectSoundFont { get; set; }
    public List<fluid_voice>? ActiveVoices { get; set; } = [];
    public bool VerboseSynth { get; set; }
    public bool VerboseVoice { get; set; }
    public bool VerboseOverload { get; set; }
    public bool VerboseVolume { get; set; }
    public bool VerboseEnvVolume { get; set; }
    public bool VerboseEnvModulation { get; set; }
    public bool VerboseCalcGen { get; set; }
    public bool VerboseCalcVolADSR { get; set; }
    public bool VerboseCalcModADSR { get; set; }
    public bool VerboseKillByExclusive { get; set; }
    public int ExclusiveKills { get; private set; }

    public void fluid_synth_kill_by_exclusive_class(fluid_voice voice) => ExclusiveKills++;
}

/// <summary>A MIDI channel at its reset state.</summary>
internal sealed class TestChannel : IVoiceChannel
{
    public TestChannel()
    {
        cc[7] = 100;
        cc[10] = 64;
        cc[11] = 127;
    }

    public int channum { get; set; }
    public float Volume { get; set; } = 1f;
    public byte[] cc { get; } = new byte[128];
    public byte[] key_pressure { get; } = new byte[128];
    public short channel_pressure { get; set; }
    public short pitch_bend { get; set; } = 8192;
    public short pitch_wheel_sensitivity { get; set; } = 2;
}

/// <summary>Tiny samples with known content and loops.</summary>
internal static class TestSamples
{
    /// <summary>A sine of <paramref name="period"/> points repeated <paramref name="periods"/> times, looped over all of it.</summary>
    public static HiSample Sine(double period = 100, int periods = 20, uint rate = 48000, int rootKey = 69, int pad = 8)
    {
        int n = (int)Math.Round(period * periods);
        var data = new float[n + pad];
        for (int i = 0; i < n; i++) data[i] = (float)Math.Sin(2 * Math.PI * i / period);
        return new HiSample { Name = "sine", Start = 0, End = (uint)n, LoopStart = 0, LoopEnd = (uint)n, SampleRate = rate, OrigPitch = rootKey, Data = data };
    }

    /// <summary>A band-limited-enough saw of <paramref name="period"/> points, looped over all of it.</summary>
    public static HiSample Saw(int period = 480, int periods = 10, uint rate = 48000, int rootKey = 60)
    {
        int n = period * periods;
        var data = new float[n + 8];
        for (int i = 0; i < n; i++) data[i] = (float)(2.0 * (i % period) / period - 1.0) * 0.5f;
        return new HiSample { Name = "saw", Start = 0, End = (uint)n, LoopStart = 0, LoopEnd = (uint)n, SampleRate = rate, OrigPitch = rootKey, Data = data };
    }
}

/// <summary>Drives one voice block by block and collects what it mixes.</summary>
internal sealed class VoiceRig
{
    public readonly TestSynth Synth = new();
    public readonly TestChannel Channel = new();
    public fluid_voice Voice = null!;
    public readonly float[] Left = new float[fluid_voice.FLUID_BUFSIZE];
    public readonly float[] Right = new float[fluid_voice.FLUID_BUFSIZE];
    public readonly float[] Reverb = new float[fluid_voice.FLUID_BUFSIZE];
    public readonly float[] Chorus = new float[fluid_voice.FLUID_BUFSIZE];
    public long Now;

    /// <summary>Makes, initialises and starts a voice on <paramref name="sample"/>; <paramref name="gens"/> are set values.</summary>
    public fluid_voice Start(HiSample sample, int key = 69, int vel = 127, fluid_loop mode = fluid_loop.FLUID_LOOP_DURING_RELEASE,
        IReadOnlyDictionary<fluid_gen_type, float>? gens = null, IEnumerable<HiMod>? mods = null, long durationTicks = -1)
    {
        Voice = new fluid_voice(Synth) { sample = sample, DurationTick = durationTicks };
        Voice.fluid_voice_init(Channel, key, vel);
        Voice.fluid_voice_gen_set(fluid_gen_type.GEN_SAMPLEMODE, (float)mode);
        Voice.samplemode = mode;
        if (gens is not null)
        {
            foreach (var (g, v) in gens) Voice.fluid_voice_gen_set(g, v);
        }
        if (mods is not null)
        {
            foreach (var m in mods) Voice.fluid_voice_add_mod(m, fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
        }
        Voice.fluid_voice_start();
        Now = Voice.TimeAtStart;
        Synth.ActiveVoices!.Add(Voice);
        return Voice;
    }

    /// <summary>Renders <paramref name="blocks"/> blocks; returns the left and right outputs back to back.</summary>
    public (float[] Left, float[] Right) Render(int blocks)
    {
        var l = new float[blocks * fluid_voice.FLUID_BUFSIZE];
        var r = new float[blocks * fluid_voice.FLUID_BUFSIZE];
        for (int b = 0; b < blocks; b++)
        {
            Array.Clear(Left);
            Array.Clear(Right);
            if (Voice.IsPlaying) Voice.fluid_rvoice_write(Now, Left, Right, null, null);
            Array.Copy(Left, 0, l, b * fluid_voice.FLUID_BUFSIZE, fluid_voice.FLUID_BUFSIZE);
            Array.Copy(Right, 0, r, b * fluid_voice.FLUID_BUFSIZE, fluid_voice.FLUID_BUFSIZE);
            Now += (long)(fluid_voice.FLUID_BUFSIZE * 1e7 / Synth.OutputRate);
        }
        return (l, r);
    }

    public static HiMod PitchWheelMod() => new()
    {
        src1 = (byte)fluid_mod_src.FLUID_MOD_PITCHWHEEL,
        flags1 = (byte)fluid_mod_flags.FLUID_MOD_BIPOLAR,
        src2 = (byte)fluid_mod_src.FLUID_MOD_PITCHWHEELSENS,
        flags2 = 0,
        dest = (byte)fluid_gen_type.GEN_PITCH,
        amount = 12700f,
    };

    public static HiMod VelocityToAttenuationMod() => new()
    {
        src1 = (byte)fluid_mod_src.FLUID_MOD_VELOCITY,
        flags1 = (byte)(fluid_mod_flags.FLUID_MOD_NEGATIVE | fluid_mod_flags.FLUID_MOD_CONCAVE),
        dest = (byte)fluid_gen_type.GEN_ATTENUATION,
        amount = 960f,
    };
}

/// <summary>Measurements a musician would make by ear, done numerically.</summary>
internal static class Measure
{
    /// <summary>Frequency from the upward zero crossings between <paramref name="from"/> and the end, linearly interpolated.</summary>
    public static double Frequency(float[] x, double rate, int from = 0)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = Math.Max(1, from); i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                double t = i - 1 + x[i - 1] / (double)(x[i - 1] - x[i]);
                if (first < 0) first = t;
                else crossings++;
                last = t;
            }
        }
        return crossings == 0 ? 0 : crossings * rate / (last - first);
    }

    public static double Cents(double f, double reference) => 1200.0 * Math.Log2(f / reference);

    public static double Rms(float[] x, int from, int count)
    {
        double s = 0;
        for (int i = from; i < from + count; i++) s += (double)x[i] * x[i];
        return Math.Sqrt(s / count);
    }

    public static double Db(double ratio) => 20.0 * Math.Log10(ratio);

    /// <summary>Magnitude of the component at <paramref name="freq"/> (Goertzel over the whole span).</summary>
    public static double Magnitude(float[] x, int from, int count, double freq, double rate)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < from + count; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / count * 2;
    }
}
