using System.Runtime.CompilerServices;
namespace Sorvane.Synth.Dsp;

/// <summary>
/// The SoundFont effect settings of one synthesizer: voice filter switch and offsets, and the reverb and chorus
/// into which voices send, with their parameters.
/// </summary>
/// <remarks>
/// The enable flags, amplifications and the cut-off offset are plain values the audio thread reads each block.
/// Reverb, chorus and resonance setters may be called from the main thread: they take the synthesizer lock around
/// applying the change. <see cref="PrepareBufferEffect"/> and <see cref="ProcessEffect"/> run on the audio thread
/// under that lock and allocate nothing.
/// </remarks>
public class SYNOEffectSoundFont
{
    /// <summary>Reverb on.</summary>
    public bool applySFReverb;

    /// <summary>Chorus on.</summary>
    public bool applySFChorus;

    /// <summary>Voice filter on.</summary>
    public bool applySFFilter = true;

    /// <summary>The synthesizer, set by <see cref="Init"/>.</summary>
    public IVoiceSynth? synth;

    /// <summary>The reverb, made by <see cref="Init"/>.</summary>
    public fluid_revmodel? reverb;

    /// <summary>The reverb send buffer.</summary>
    public float[]? fx_reverb;

    /// <summary>The chorus, made by <see cref="Init"/>.</summary>
    public fluid_chorus? chorus;

    /// <summary>The chorus send buffer.</summary>
    public float[]? fx_chorus;

    /// <summary>Hertz added to every voice's filter cut-off.</summary>
    public float FilterFreqOffset;

    /// <summary>Added to every voice's reverb send (the sum is at most 1).</summary>
    public float ReverbAmplify;

    /// <summary>Added to every voice's chorus send (the sum is at most 1).</summary>
    public float ChorusAmplify;

    /// <summary>Resonance offset, dB.</summary>
    public float filterQModOffset;

    /// <summary>Reverb room size.</summary>
    public float sfReverbRoomSize = 0.5f;

    /// <summary>Reverb damping.</summary>
    public float sfReverbDamp = 0.3f;

    /// <summary>Reverb width.</summary>
    public float sfReverbWidth = 0.8f;

    /// <summary>Reverb level.</summary>
    public float sfReverbLevel = 0.7f;

    /// <summary>Chorus level.</summary>
    public float sfChorusLevel = 0.6f;

    /// <summary>Chorus speed, hertz.</summary>
    public float sfChorusSpeed = 0.2f;

    /// <summary>Chorus depth, milliseconds.</summary>
    public float sfChorusDepth = 4.25f;

    /// <summary>Chorus width.</summary>
    public float sfChorusWidth = 10f;

    /// <summary>Chorus voices used by the chorus parameters.</summary>
    public const int ChorusVoices = 3;

    /// <summary>Reverb on.</summary>
    public bool EnableReverb { get => applySFReverb; set => applySFReverb = value; }

    /// <summary>Chorus on.</summary>
    public bool EnableChorus { get => applySFChorus; set => applySFChorus = value; }

    /// <summary>Voice filter on.</summary>
    public bool EnableFilter { get => applySFFilter; set => applySFFilter = value; }

    /// <summary>Resonance offset −96..96 dB; a change sets the resonance of every active voice again.</summary>
    public float FilterQModOffset
    {
        get => filterQModOffset;
        set
        {
            float v = Clamp(value, -96f, 96f);
            if (v == filterQModOffset) return;
            filterQModOffset = v;
            IVoiceSynth? s = synth;
            if (s is null) return;
            lock (s)
            {
                List<fluid_voice>? voices = s.ActiveVoices;
                if (voices is null) return;
                for (int i = 0; i < voices.Count; i++)
                {
                    fluid_voice voice = voices[i];
                    voice.resonant_filter.fluid_iir_filter_set_q(voice.q_dB, v);
                }
            }
        }
    }

    /// <summary>Reverb room size 0..1.</summary>
    public float ReverbRoomSize { get => sfReverbRoomSize; set => SetReverb(ref sfReverbRoomSize, Clamp(value, 0f, 1f)); }

    /// <summary>Reverb damping 0..1.</summary>
    public float ReverbDamp { get => sfReverbDamp; set => SetReverb(ref sfReverbDamp, Clamp(value, 0f, 1f)); }

    /// <summary>Reverb width 0..100.</summary>
    public float ReverbWidth { get => sfReverbWidth; set => SetReverb(ref sfReverbWidth, Clamp(value, 0f, 100f)); }

    /// <summary>Reverb level 0..1.</summary>
    public float ReverbLevel { get => sfReverbLevel; set => SetReverb(ref sfReverbLevel, Clamp(value, 0f, 1f)); }

    /// <summary>Chorus level 0..10.</summary>
    public float ChorusLevel { get => sfChorusLevel; set => SetChorus(ref sfChorusLevel, Clamp(value, 0f, 10f)); }

    /// <summary>Chorus speed 0.1..5 Hz.</summary>
    public float ChorusSpeed { get => sfChorusSpeed; set => SetChorus(ref sfChorusSpeed, Clamp(value, 0.1f, 5f)); }

    /// <summary>Chorus depth 0..256 ms.</summary>
    public float ChorusDepth { get => sfChorusDepth; set => SetChorus(ref sfChorusDepth, Clamp(value, 0f, 256f)); }

    /// <summary>Chorus width 0..10.</summary>
    public float ChorusWidth { get => sfChorusWidth; set => SetChorus(ref sfChorusWidth, Clamp(value, 0f, 10f)); }

    /// <summary>Makes the reverb and chorus for the synthesizer's rate and applies the parameters. Main thread.</summary>
    public void Init(IVoiceSynth synth)
    {
        ArgumentNullException.ThrowIfNull(synth);
        this.synth = synth;
        float rate = synth.OutputRate;
        var newReverb = new fluid_revmodel(rate, fluid_voice.FLUID_BUFSIZE);
        var newChorus = new fluid_chorus(rate, fluid_voice.FLUID_BUFSIZE);
        lock (synth)
        {
            fx_reverb = new float[fluid_voice.FLUID_BUFSIZE];
            reverb = newReverb;
            fx_chorus = new float[fluid_voice.FLUID_BUFSIZE];
            chorus = newChorus;
            ApplyReverb();
            ApplyChorus();
        }
    }

    /// <summary>The cleared send buffers of the enabled effects (null for a disabled one). Audio thread.</summary>
    public void PrepareBufferEffect(out float[]? reverb_buf, out float[]? chorus_buf)
    {
        reverb_buf = null;
        chorus_buf = null;
        if (applySFReverb && fx_reverb is not null)
        {
            Array.Clear(fx_reverb, 0, Math.Min(fx_reverb.Length, fluid_voice.FLUID_BUFSIZE));
            reverb_buf = fx_reverb;
        }
        if (applySFChorus && fx_chorus is not null)
        {
            Array.Clear(fx_chorus, 0, Math.Min(fx_chorus.Length, fluid_voice.FLUID_BUFSIZE));
            chorus_buf = fx_chorus;
        }
    }

    /// <summary>Adds the reverb and chorus of the send buffers to the output block. Audio thread.</summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ProcessEffect(float[]? reverb_buf, float[]? chorus_buf, float[] left_buf, float[] right_buf)
    {
        if (reverb_buf is not null && applySFReverb && reverb is not null) reverb.fluid_revmodel_processmix(reverb_buf, left_buf, right_buf);
        if (chorus_buf is not null && applySFChorus && chorus is not null) chorus.fluid_chorus_processmix(chorus_buf, left_buf, right_buf);
    }

    /// <summary>Reverb back to its defaults (no amplification).</summary>
    public void DefaultReverb()
    {
        ReverbAmplify = 0f;
        ReverbRoomSize = 0.5f;
        ReverbDamp = 0.3f;
        ReverbWidth = 0.8f;
        ReverbLevel = 0.7f;
    }

    /// <summary>Chorus back to its defaults (no amplification).</summary>
    public void DefaultChorus()
    {
        ChorusAmplify = 0f;
        ChorusLevel = 0.6f;
        ChorusSpeed = 0.2f;
        ChorusDepth = 4.25f;
        ChorusWidth = 10f;
    }

    /// <summary>Filter offsets back to 0.</summary>
    public void DefaultFilter()
    {
        FilterFreqOffset = 0f;
        FilterQModOffset = 0f;
    }

    /// <summary>Reverb and chorus back to their defaults; the filter settings are left as they are.</summary>
    public void DefaultAll()
    {
        DefaultReverb();
        DefaultChorus();
    }

    private void SetReverb(ref float field, float value)
    {
        if (value == field) return;
        field = value;
        IVoiceSynth? s = synth;
        if (s is null) return;
        lock (s) ApplyReverb();
    }

    private void SetChorus(ref float field, float value)
    {
        if (value == field) return;
        field = value;
        IVoiceSynth? s = synth;
        if (s is null) return;
        lock (s) ApplyChorus();
    }

    private void ApplyReverb() =>
        reverb?.fluid_revmodel_set(fluid_revmodel.FLUID_REVMODEL_SET_ALL, sfReverbRoomSize, sfReverbDamp, sfReverbWidth, sfReverbLevel);

    private void ApplyChorus() =>
        chorus?.fluid_chorus_set(fluid_chorus_set_t.FLUID_CHORUS_SET_ALL, ChorusVoices, sfChorusLevel, sfChorusSpeed, sfChorusDepth,
            fluid_chorus_mod.FLUID_CHORUS_MOD_SINE, sfChorusWidth);

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : v < lo ? lo : v > hi ? hi : v;
}
