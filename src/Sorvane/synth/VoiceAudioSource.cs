using System.Collections;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Logging;

namespace Sorvane.Synth;

/// <summary>
/// One voice of a synthesizer in per-voice mode: an engine object whose audio source plays the voice's sample clip,
/// copied from the synthesizer's template (<see cref="MidiSynth.AudiosourceTemplate"/>). Its routine, on the main
/// thread every 10 ms, moves the voice's envelopes on in time and sets the source's level, pitch, pan and loop.
/// </summary>
/// <remarks>Main thread. The routine takes the synthesizer's lock for each step.</remarks>
public class VoiceAudioSource : Component, IVoiceAudio
{
    /// <summary>Seconds between two steps of the routine.</summary>
    public const double StepSeconds = 0.01;

    /// <summary>The synthesizer that owns the voice.</summary>
    public MidiSynth? synth;

    /// <summary>The voice played.</summary>
    public fluid_voice? fluidvoice;

    /// <summary>The engine audio source that plays the sample's clip.</summary>
    public AudioSource? Audiosource;

    /// <summary>Low-pass filter unit on the same object (the voice's resonant filter), when there is one.</summary>
    public AudioLowPassFilter? LowPassFilter;

    /// <summary>Reverb filter unit on the same object, when there is one.</summary>
    public AudioReverbFilter? ReverbFilter;

    /// <summary>Chorus filter unit on the same object, when there is one.</summary>
    public AudioChorusFilter? ChorusFilter;

    /// <summary>Frame of the clip that the sample's own start is at (loop points are counted from there).</summary>
    public int ClipBase;

    private Routine? _routine;
    private bool _sounding;
    private readonly WaitForRealSeconds _step = new(StepSeconds);

    /// <inheritdoc/>
    protected override void Awake()
    {
        Audiosource ??= gameObject.GetComponent<AudioSource>();
        if (Audiosource is null) Log.Error("VoiceAudioSource " + Name + ": no audio source on this object");
        LowPassFilter ??= gameObject.GetComponent<AudioLowPassFilter>();
        ReverbFilter ??= gameObject.GetComponent<AudioReverbFilter>();
        ChorusFilter ??= gameObject.GetComponent<AudioChorusFilter>();
    }

    /// <summary>Starts <see cref="ThreadPlayNote"/> on the real-time stage (again, for a reused voice).</summary>
    public void RunTarvoThread()
    {
        _routine?.Stop();
        _sounding = false;
        if (IsDestroying || !gameObject.ActiveInHierarchy) return;
        // A note due now sounds at once; the routine takes over from the next step.
        if (fluidvoice is { } voice && WorldClock.UtcNowTicks >= voice.TimeAtStart) Step();
        _routine = Scheduler.Start(ThreadPlayNote(), RoutineSegment.RealtimeUpdate, gameObject);
    }

    /// <inheritdoc/>
    public void Silence()
    {
        if (Audiosource is { IsDestroyed: false } source)
        {
            source.Volume = 0f;
            source.Stop();
        }
    }

    /// <inheritdoc/>
    public void DestroySource()
    {
        _routine?.Stop();
        if (fluidvoice is { } voice && ReferenceEquals(voice.VoiceAudio, this)) voice.VoiceAudio = null;
        if (!IsDestroying) Destroy(gameObject);
    }

    /// <summary>
    /// The voice's routine: waits for the voice's start, starts the source, then every 10 ms moves the voice on and
    /// sets the source, until the voice is off or the object inactive.
    /// </summary>
    public IEnumerator ThreadPlayNote()
    {
        var voice = fluidvoice;
        if (voice is null || synth is null || Audiosource is null) yield break;
        if (_sounding) yield return _step;
        while (voice.status != fluid_voice_status.FLUID_VOICE_OFF && WorldClock.UtcNowTicks < voice.TimeAtStart)
            yield return null;
        while (voice.status != fluid_voice_status.FLUID_VOICE_OFF && gameObject.ActiveInHierarchy)
        {
            Step();
            yield return _step;
        }
        Silence();
    }

    // One step: the voice moves on to now and the source follows; the first one starts the source.
    private void Step()
    {
        var voice = fluidvoice!;
        var owner = synth!;
        long now = WorldClock.UtcNowTicks;
        lock (owner)
        {
            if (voice.weakDevice) fluid_weakvoice_write(now);
            else fluid_voice_audiosource_write(now);
        }
        if (!_sounding && voice.status != fluid_voice_status.FLUID_VOICE_OFF && Audiosource is { } source)
        {
            _sounding = true;
            source.Play();
        }
    }

    /// <summary>One step of a full voice: envelopes, duration, level, pitch, pan, loop and filter. Under the lock.</summary>
    public void fluid_voice_audiosource_write(long now)
    {
        var voice = fluidvoice!;
        var source = Audiosource!;
        float amp = voice.fluid_voice_advance_in_time(now);
        Apply(voice, source, amp);
        float pan = Math.Clamp(voice.pan / 500f, -1f, 1f);
        source.PanStereo = synth!.SYNO_EnablePanChange ? pan : 0f;
        if (LowPassFilter is { } lowPass)
        {
            lowPass.Enabled = synth.SYNO_EffectSoundFont is null or { EnableFilter: true };
            lowPass.CutoffFrequency = fluid_conv.fluid_ct2hz(voice.fres);
        }
    }

    /// <summary>One step of a simplified voice (a weak device): level and pitch only. Under the lock.</summary>
    public void fluid_weakvoice_write(long now)
    {
        var voice = fluidvoice!;
        Apply(voice, Audiosource!, voice.fluid_voice_advance_in_time(now));
    }

    private void Apply(fluid_voice voice, AudioSource source, float amp)
    {
        var owner = synth!;
        float channelVolume = voice.channel is SYNOChannel c ? c.Volume : 1f;
        source.Volume = amp * owner.volumeGlobal * owner.volumeStartStop * channelVolume;
        source.Pitch = voice.PitchRatio;
        bool loop = voice.IsLoopingNow;
        source.Loop = loop;
        if (loop)
        {
            source.LoopStartFrame = Math.Max(0, voice.loopstart - ClipBase);
            source.LoopEndFrame = Math.Max(0, voice.loopend - ClipBase);
        }
    }

    /// <summary>The release routine of clear-all: a forced note-off, then one frame.</summary>
    public IEnumerator Release()
    {
        if (fluidvoice is { } voice && synth is { } owner)
            lock (owner) { voice.fluid_rvoice_noteoff(true); }
        yield return null;
    }
}
