using Sorvane.Midi;
using Sorvane.SoundFont;

namespace Sorvane.Synth.Dsp;

/// <summary>
/// One sounding sample of a note: turns the SoundFont generators and modulators into synthesis parameters and
/// renders blocks of <see cref="FLUID_BUFSIZE"/> frames with envelopes, LFOs, interpolation, resonant filter,
/// amplitude, pan and effect sends.
/// </summary>
/// <remarks>
/// <para>
/// Made and recycled by its synthesizer (voices are pooled and reused by sample name). In core mode every
/// operation runs with the synthesizer lock held: on the audio thread while a block is mixed, or on the thread that
/// dispatches an event.
/// </para>
/// <para>
/// Rendering invariants: nothing is allocated, logged (unless a verbose flag is on) or thrown per block; the buffer,
/// filter, generators and modulator slots are made once; envelopes, LFOs, pitch and filter coefficients change once
/// per block, only the amplitude and a cut-off transition ramp inside it; conversions are table look-ups, redone only
/// when their input moved; sample points outside the checked play region are never read. With a steady filter the
/// points are interpolated and filtered in one pass, which gives the same samples as the two-pass reference.
/// </para>
/// </remarks>
public sealed partial class fluid_voice : ISYNOEventVoice
{
    /// <summary>100-ns ticks per millisecond.</summary>
    public const long Nano100ToMilli = 10000;

    /// <summary>Channel number of a voice that is off.</summary>
    public const int NO_CHANNEL = 255;

    /// <summary>Highest cut-off worth filtering, hertz.</summary>
    public const float FLUID_MAX_AUDIBLE_FILTER_FC = 19000f;

    /// <summary>Lowest audible resonance, centibels.</summary>
    public const float FLUID_MIN_AUDIBLE_FILTER_Q = 1.2f;

    /// <summary>Amplitude of the noise floor.</summary>
    public const float FLUID_NOISE_FLOOR = 0.00003f;

    /// <summary>Shortest loop, in sample points; a shorter loop plays unlooped.</summary>
    public const int FLUID_MIN_LOOP_SIZE = 2;

    /// <summary>Points kept around a loop.</summary>
    public const int FLUID_MIN_LOOP_PAD = 0;

    /// <summary>Shortest volume release, timecents.</summary>
    public const float FLUID_MIN_VOLENVRELEASE = -7200f;

    /// <summary>The twelfth root of 2.</summary>
    public const float _ratioHalfTone = 1.0594631f;

    /// <summary>Frames rendered per block.</summary>
    public const int FLUID_BUFSIZE = 64;

    /// <summary>Size of the voice's sample buffer.</summary>
    public const int FLUID_MAX_BUFSIZE = 2048;

    /// <summary>Sanity flag: check the sample positions at the next block.</summary>
    public const byte FLUID_SAMPLESANITY_CHECK = 1;

    /// <summary>Sanity flag: first block of the voice (also sets the start position).</summary>
    public const byte FLUID_SAMPLESANITY_STARTUP = 2;

    /// <summary>Generators converted when a voice starts, in order.</summary>
    public static readonly int[] list_of_generators_to_initialize =
        [0, 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 13, 15, 16, 17, 21, 22, 23, 24, 25, 26, 27, 28, 30, 33, 34, 35, 36, 38, 46, 47, 48, 58, 59, 60, 61, 62];

    /// <summary>Generators converted when a simplified (weak-device) voice starts.</summary>
    public static readonly int[] list_of_weak_generators_to_initialize = [0, 1, 2, 3, 17, 46, 47, 48, 58, 59];

    /// <summary>UTC time (100-ns ticks) at which the voice starts sounding: start time plus the event's delay.</summary>
    public long TimeAtStart;

    /// <summary>Diagnostics: ticks from start to the last block.</summary>
    public long TimeFromStart;

    /// <summary>Diagnostics: time of the last block.</summary>
    public long NewTimeWrite;

    /// <summary>Diagnostics: time of the block before; the start time at start.</summary>
    public long LastTimeWrite;

    /// <summary>Diagnostics: time between the last two blocks.</summary>
    public long DeltaTimeWrite;

    /// <summary>UTC time at which a note with a duration is released; the largest value without duration.</summary>
    public long TimeAtEnd;

    /// <summary>The owning synthesizer.</summary>
    public readonly IVoiceSynth synth;

    /// <summary>The note-on event that started the voice.</summary>
    public SYNOEvent? SynoEvent;

    /// <summary>Index in the active list when added.</summary>
    public ref int IndexActive => ref _listed.IndexActive;

    /// <summary>
    /// The fields the synthesizer's audio thread reads of every voice at each block, on a cache line of their own:
    /// a render lane writing the voice's state never takes that line from the audio thread, nor the other way.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 2 * 64 + 16)]
    private struct ListedState
    {
        [System.Runtime.InteropServices.FieldOffset(64)] public fluid_voice_status Status;
        [System.Runtime.InteropServices.FieldOffset(68)] public fluid_voice_envelope_index Section;
        [System.Runtime.InteropServices.FieldOffset(72)] public int IndexActive;
    }

    private ListedState _listed;

    /// <summary>Number of the voice's current life, new at each allocation: tells a filed voice from the same object started again.</summary>
    public long LifeStamp;

    /// <summary>−1 until the first block that sees the voice, then its event's latency.</summary>
    public long LatenceTick = -1;

    /// <summary>Output volume × attenuation × envelope amplitude at start.</summary>
    public float StartVolume;

    private static int s_lastId;

    /// <summary>Next voice id; reset by the synthesizer's initialisation.</summary>
    public static int LastId
    {
        get => Volatile.Read(ref s_lastId);
        set => Volatile.Write(ref s_lastId, value);
    }

    /// <summary>Playback session that started the voice; −1 by default.</summary>
    public int IdSession = -1;

    /// <summary>The voice came from the pool.</summary>
    public bool Reused;

    /// <summary>Duration of the note in 100-ns ticks; −1 for none.</summary>
    public long DurationTick = -1;

    /// <summary>The event's duration in milliseconds.</summary>
    public long Duration = -1;

    /// <summary>Unique id.</summary>
    public int id;

    /// <summary>Life state.</summary>
    public ref fluid_voice_status status => ref _listed.Status;

    /// <summary>MIDI channel (<see cref="NO_CHANNEL"/> when off).</summary>
    public int chan = NO_CHANNEL;

    /// <summary>MIDI key (the fixed-key generator may change it).</summary>
    public int key;

    /// <summary>MIDI velocity (the fixed-velocity generator may change it).</summary>
    public int vel;

    /// <summary>The channel's state.</summary>
    public IVoiceChannel? channel;

    /// <summary>The sample played: its own <see cref="HiSample.Data"/> (a packaged sample) or <see cref="SoundFontPoints"/> hold the points.</summary>
    public HiSample? sample;

    /// <summary>The sample data of the SoundFont the sample comes from, bound with it; used when the sample has no points of its own.</summary>
    public SamplePoints SoundFontPoints;

    /// <summary>The points the voice reads: the sample's own, else those of its SoundFont.</summary>
    public SamplePoints Points => sample?.Data is { } own ? new SamplePoints(own) : SoundFontPoints;

    /// <summary>Modulators attached at note-on.</summary>
    public int mod_count;

    /// <summary>Modulator slots (<see cref="HiMod.FLUID_NUM_MOD"/>), copies of the attached modulators.</summary>
    public readonly HiMod[] mods;

    /// <summary>Generator values and modulation sums, one per generator number 0..62.</summary>
    public readonly HiGen[] gen;

    /// <summary>Output sample rate, hertz.</summary>
    public float output_rate;

    /// <summary>Nominal pitch, cents.</summary>
    public float pitch;

    /// <summary>Initial attenuation, centibels 0..1440.</summary>
    public float attenuation;

    /// <summary>Root pitch of the sample, cents.</summary>
    public float root_pitch;

    /// <summary>Pan, −500 (left) .. 500 (right).</summary>
    public float pan;

    /// <summary>Gain of the left side (the only gain while pan changes are off).</summary>
    public float amp_left;

    /// <summary>Gain of the right side.</summary>
    public float amp_right;

    /// <summary>The block being rendered wraps at the loop.</summary>
    public bool is_looping;

    /// <summary>The play position has wrapped at least once.</summary>
    public bool has_looped;

    /// <summary>Interpolation at start, for diagnostics; the synthesizer's setting decides.</summary>
    public fluid_interp interp_method = fluid_interp.Linear;

    /// <summary>Sample mode from generator 54.</summary>
    public fluid_loop samplemode;

    /// <summary><see cref="FLUID_SAMPLESANITY_CHECK"/> and <see cref="FLUID_SAMPLESANITY_STARTUP"/> bits.</summary>
    public byte check_sample_sanity_flag;

    /// <summary>First point played.</summary>
    public int start;

    /// <summary>Last point played.</summary>
    public int end;

    /// <summary>First point of the loop.</summary>
    public int loopstart;

    /// <summary>Point after the loop (the loop wraps back to <see cref="loopstart"/> here).</summary>
    public int loopend;

    /// <summary>Pitch offset, cents (kept for diagnostics).</summary>
    public float pitchoffset;

    /// <summary>Pitch step (kept for diagnostics).</summary>
    public float pitchinc;

    /// <summary>Root pitch in hertz scaled by output rate over sample rate.</summary>
    public float root_pitch_hz;

    /// <summary>Attenuation of the previous block.</summary>
    public float prev_attenuation;

    /// <summary>Lowest attenuation the voice can reach with its controllers, centibels.</summary>
    public float min_attenuation_cB;

    /// <summary>Current amplitude.</summary>
    public float amp;

    /// <summary>Amplitude step per sample inside a block.</summary>
    public float amp_incr;

    /// <summary>Play position, 32.32 fixed point.</summary>
    public ulong phase;

    /// <summary>Sample points advanced per output sample.</summary>
    public float phase_incr;

    /// <summary>The voice's mono block: one block of <see cref="FLUID_BUFSIZE"/> samples (a voice never renders more at once).</summary>
    public readonly float[] dsp_buf = new float[FLUID_BUFSIZE];

    /// <summary>Output samples rendered since start; the LFO delays count in it.</summary>
    public long ticks;

    /// <summary>Volume envelope sections.</summary>
    public fluid_env_sections volenv_data;

    /// <summary>Steps done in the current volume envelope section.</summary>
    public long volenv_count;

    /// <summary>Current volume envelope section.</summary>
    public ref fluid_voice_envelope_index volenv_section => ref _listed.Section;

    /// <summary>Volume envelope value 0..1.</summary>
    public float volenv_val;

    /// <summary>Modulation envelope sections.</summary>
    public fluid_env_sections modenv_data;

    /// <summary>Steps done in the current modulation envelope section.</summary>
    public long modenv_count;

    /// <summary>Current modulation envelope section.</summary>
    public fluid_voice_envelope_index modenv_section;

    /// <summary>Modulation envelope value 0..1.</summary>
    public float modenv_val;

    /// <summary>Modulation envelope depth on the cut-off, cents.</summary>
    public float modenv_to_fc;

    /// <summary>Modulation envelope depth on the pitch, cents.</summary>
    public float modenv_to_pitch;

    /// <summary>Modulation LFO value −1..1.</summary>
    public float modlfo_val;

    /// <summary>Modulation LFO step per block.</summary>
    public float modlfo_incr;

    /// <summary>Modulation LFO depth on the cut-off, cents.</summary>
    public float modlfo_to_fc;

    /// <summary>Modulation LFO depth on the pitch, cents.</summary>
    public float modlfo_to_pitch;

    /// <summary>Modulation LFO depth on the volume, centibels.</summary>
    public float modlfo_to_vol;

    /// <summary>Modulation LFO delay, samples.</summary>
    public uint modlfo_delay;

    /// <summary>Vibrato LFO value −1..1.</summary>
    public float viblfo_val;

    /// <summary>Vibrato LFO step per block.</summary>
    public float viblfo_incr;

    /// <summary>Vibrato LFO depth on the pitch, cents.</summary>
    public float viblfo_to_pitch;

    /// <summary>Vibrato LFO delay, samples.</summary>
    public long viblfo_delay;

    /// <summary>Filter resonance generator as last set, centibels.</summary>
    public float q_dB;

    /// <summary>Filter cut-off generator as last set, cents.</summary>
    public float fres;

    /// <summary>Reverb send 0..1.</summary>
    public float reverb_send;

    /// <summary>Chorus send 0..1.</summary>
    public float chorus_send;

    /// <summary>The voice's low-pass filter.</summary>
    public readonly fluid_iir_filter resonant_filter;

    /// <summary>Simplified processing (per-voice mode on weak devices).</summary>
    public bool weakDevice;

    /// <summary>Creates a clean voice for <paramref name="synth"/>, taking the next voice id.</summary>
    public fluid_voice(IVoiceSynth synth)
    {
        ArgumentNullException.ThrowIfNull(synth);
        this.synth = synth;
        id = Interlocked.Increment(ref s_lastId) - 1; // several synthesizers may make voices at once
        weakDevice = !synth.SYNO_CorePlayer && synth.SYNO_WeakDevice;
        gen = new HiGen[(int)fluid_gen_type.GEN_LAST];
        for (int i = 0; i < gen.Length; i++) gen[i] = new HiGen { type = (fluid_gen_type)i, flags = fluid_gen_flags.GEN_UNUSED };
        // Slots are made as modulators are attached: most voices use a dozen of the 64.
        mods = new HiMod[HiMod.FLUID_NUM_MOD];
        status = fluid_voice_status.FLUID_VOICE_CLEAN;
        output_rate = synth.OutputRate;
        resonant_filter = synth.dsp_64 ? new fluid_iir_filter_64(FLUID_BUFSIZE) : new fluid_iir_filter_32(FLUID_BUFSIZE);
        SetFixedSections();
    }

    /// <summary>The sections whose shape never depends on generators: sustain runs until released, finished stays at 0.</summary>
    private void SetFixedSections()
    {
        volenv_data[(int)fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN].Set(uint.MaxValue, 1f, 0f, -1f, 2f);
        volenv_data[(int)fluid_voice_envelope_index.FLUID_VOICE_ENVFINISHED].Set(uint.MaxValue, 0f, 0f, -1f, 1f);
        modenv_data[(int)fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN].Set(uint.MaxValue, 1f, 0f, -1f, 2f);
        modenv_data[(int)fluid_voice_envelope_index.FLUID_VOICE_ENVFINISHED].Set(uint.MaxValue, 0f, 0f, -1f, 1f);
    }

    /// <summary>The voice is on or sustained.</summary>
    public bool IsPlaying => status is fluid_voice_status.FLUID_VOICE_ON or fluid_voice_status.FLUID_VOICE_SUSTAINED;

    /// <summary>The generator's value as set (without modulation).</summary>
    public float GenVal(fluid_gen_type g) => gen[(int)g].Val;

    /// <summary>Sets a generator's value and marks it set; convert it with <see cref="fluid_voice_update_param"/>.</summary>
    public void fluid_voice_gen_set(fluid_gen_type g, float value)
    {
        HiGen x = gen[(int)g];
        x.Val = value;
        x.flags = fluid_gen_flags.GEN_SET;
    }

    bool ISYNOEventVoice.IsSounding => status != fluid_voice_status.FLUID_VOICE_OFF;

    object? ISYNOEventVoice.Owner => synth;

    void ISYNOEventVoice.UpdateGenerator(int genType) => fluid_voice_update_param(genType);
}
