using System.Runtime.CompilerServices;
using Sorvane.Synth.Dsp;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>UTC time of the previous block in ms; 0 before the first block.</summary>
    public double lastTimePlayCore;

    /// <summary>UTC time of the current block, ms.</summary>
    public double SynthElapsedMilli;

    /// <summary>Time between the last two blocks, ms.</summary>
    public double DeltaTimeAudioCall;

    /// <summary>History of the blocks for the statistics text.</summary>
    public readonly SynthInfo synthInfo = new();

    private long _blockCount;
    private volatile AudioTap? _tap;

    /// <summary>
    /// Where each rendered block is copied for meters and analysers, or null (the default) for none. Set from any
    /// thread; the audio thread writes into it at the end of each block without blocking.
    /// </summary>
    public AudioTap? Tap
    {
        get => _tap;
        set => _tap = value;
    }

    /// <summary>Blocks rendered (past the first silent one) since creation.</summary>
    public long BlockCount => Interlocked.Read(ref _blockCount);

    /// <summary>
    /// Renders one block of <paramref name="numFrames"/> stereo frames into <paramref name="data"/> (interleaved left,
    /// right). Audio thread only. The caller hands a zeroed buffer (the stream's mixer does): silent blocks leave it as
    /// it is, rendered frames are written over it. Allocates nothing once voices are pooled; never throws.
    /// </summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnAudioData(Span<float> data, int numFrames)
    {
        if (state != fluid_synth_status.FLUID_SYNTH_PLAYING) return;
        if (audioThreadMidi)
        {
            try { MidiSequencerStep(); }
            catch (Exception ex)
            {
                CountAudioFailure(ex);
                if (VerboseSynth) Log.Warning("OnAudioData sequencer " + ex.Message);
            }
            if (state != fluid_synth_status.FLUID_SYNTH_PLAYING) return;
        }
        var clock = WorldClock;
        long now = clock.UtcNowTicks;
        double nowMs = now / 10000.0;
        if (lastTimePlayCore == 0)
        {
            lastTimePlayCore = nowMs;
            return;
        }
        long blockStart = clock.StopwatchTimestamp;
        SynthElapsedMilli = nowMs;
        DeltaTimeAudioCall = nowMs - lastTimePlayCore;
        lastTimePlayCore = nowMs;

        RaiseOnAudioFrameStart(SynthElapsedMilli);

        // Never write past the caller's buffer, whatever frame count it announces.
        if (numFrames > data.Length / 2) numFrames = data.Length / 2;

        lock (this)
        {
            try
            {
                RenderBlockLocked(clock, data, now, numFrames, blockStart);
            }
            catch (Exception ex)
            {
                // Nothing may escape the audio thread; the block keeps what was written so far.
                CountAudioFailure(ex);
                if (VerboseSynth) Log.Warning("OnAudioData " + ex.Message);
            }
        }
        _tap?.Write(data, numFrames);
    }

[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderBlockLocked(Clock clock, Span<float> data, long now, int numFrames, long blockStart)
    {
        long t0 = clock.StopwatchTimestamp;
        ProcessQueueCommand();
        if (!SkipVoiceScan()) MoveVoiceToFree();
        if (SYNO_AutoBuffer) AutoCleanVoice(now);
        SYNO_StatVoiceCountActive = ActiveVoices?.Count ?? 0;
        SYNO_StatVoiceCountFree = FreeVoices?.Count ?? 0;
        long t1 = clock.StopwatchTimestamp;
        StatProcessListMS = (float)ElapsedMs(clock, t0, t1);
        StatProcessListMA.Add(StatProcessListMS);
        StatProcessListAVG = StatProcessListMA.Average;

        WriteAndroidSamples(data, now, numFrames);
        long t2 = clock.StopwatchTimestamp;
        StatSampleWriteMS = (float)ElapsedMs(clock, t1, t2);
        StatSampleWriteMA.Add(StatSampleWriteMS);
        StatSampleWriteAVG = StatSampleWriteMA.Average;

        StatAudioFilterReadMS = ElapsedMs(clock, blockStart, t2);
        if (StatAudioFilterReadMS > StatAudioFilterReadMAX) StatAudioFilterReadMAX = StatAudioFilterReadMS;
        if (StatAudioFilterReadMS < StatAudioFilterReadMIN) StatAudioFilterReadMIN = StatAudioFilterReadMS;
        StatAudioFilterReadMA.Add((float)StatAudioFilterReadMS);
        StatAudioFilterReadAVG = StatAudioFilterReadMA.Average;
        StatDspLoadPCT = DeltaTimeAudioCall > 0 ? (float)(StatAudioFilterReadMS * 100.0 / DeltaTimeAudioCall) : 0f;
        if (StatDspLoadPCT < StatDspLoadMIN) StatDspLoadMIN = StatDspLoadPCT;
        if (StatDspLoadPCT > StatDspLoadMAX) StatDspLoadMAX = StatDspLoadPCT;
        StatDspLoadMA.Add(StatDspLoadPCT);
        StatDspLoadAVG = StatDspLoadMA.Average;
        synthInfo.DeltaOnAudio = (int)(DeltaTimeAudioCall * 100);
        synthInfo.TimeSynthProcess = (int)(StatAudioFilterReadMS * 100);
        Interlocked.Increment(ref _blockCount);
    }

    private static double ElapsedMs(Clock clock, long from, long to) =>
        (to - from) * 1000.0 / clock.StopwatchFrequency;

    /// <summary>Mixes one block: passes of <see cref="FLUID_BUFSIZE"/> frames, effects, then the output volume. Under the lock.</summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteAndroidSamples(Span<float> data, long now, int numFrames)
    {
        synthInfo.NextHistoPosition();
        synthInfo.SizeBuffOnAudio = numFrames;
        var voices = ActiveVoices;
        var left = left_buf;
        var right = right_buf;
        var effects = SYNO_EffectSoundFont;
        if (voices is null || voices.Count == 0 || numFrames <= 0 || left is null || right is null)
        {
            // No voice: the block stays silent and the effect tails are cut. Their delay lines are emptied with
            // them, so an old tail never comes back under the next note.
            if (_effectsHoldSound && effects is not null)
            {
                effects.reverb?.fluid_revmodel_reset();
                effects.chorus?.fluid_chorus_reset();
            }
            _effectsHoldSound = false;
            return;
        }
        int pass = Math.Clamp(FLUID_BUFSIZE, 1, Math.Min(left.Length, right.Length));
        _effectsHoldSound = effects is not null && (effects.applySFReverb || effects.applySFChorus);
        for (int p = 0; p < numFrames; p += pass)
        {
            Array.Clear(left, 0, pass);
            Array.Clear(right, 0, pass);
            float[]? reverb = null, chorus = null;
            effects?.PrepareBufferEffect(out reverb, out chorus);
            WriteAllSamples(now, reverb, chorus);
            effects?.ProcessEffect(reverb, chorus, left, right);
            float vol = volumeGlobal * volumeStartStop;
            int frames = Math.Min(pass, numFrames - p);
            var outSpan = data.Slice(2 * p, 2 * frames);
            for (int i = 0; i < frames; i++)
            {
                outSpan[2 * i] = vol * left[i];
                outSpan[2 * i + 1] = vol * right[i];
            }
        }
    }

    // True once a block has run the effects since they were last emptied.
    private bool _effectsHoldSound;

    /// <summary>Renders every active voice for one pass into the mixing and send buffers. Under the lock.</summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteAllSamples(long now, float[]? reverb, float[]? chorus)
    {
        var voices = ActiveVoices!;
        var left = left_buf!;
        var right = right_buf!;
        var fx = SYNO_EffectSoundFont;
        bool panChange = SYNO_EnablePanChange;
        var lanes = _lanes;
        if (lanes is not null)
        {
            if (voices.Count >= 2 * MinLaneVoices && voices.Count < MaxLaneVoices)
            {
                _passesAlone = 0;
                SYNO_StatVoiceCountPlaying = RenderOnLanes(lanes, voices, now, left, right, reverb, chorus, fx, panChange);
                return;
            }
            // Too few voices to share: after a while the workers sleep rather than spin for passes that do not come.
            if (++_passesAlone == PassesBeforeLanesRest) lanes.Rest();
            _planKnown = false;
            _laneStatusKnown = false;
        }
        int playing = 0;
        // A voice whose block waits for the next one, so the two render their samples side by side.
        fluid_voice? held = null;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            try
            {
                if (voice.LatenceTick < 0)
                {
                    var started = voice.SynoEvent;
                    voice.LatenceTick = started is null ? 0 : Math.Max(0, started.LatenceTime);
                    AddLatency(voice.LatenceTick);
                }
                if (SoundsInPass(voice, now))
                {
                    // Each voice is mixed right after it renders (a pair right after both), while its block is in the
                    // cache. Voices are mixed in list order either way, and a voice's block depends on nothing but the voice.
                    if (!voice.BeginBlock(now))
                    {
                        if (voice.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE) playing++;
                    }
                    else if (held is null)
                    {
                        held = voice;
                    }
                    else
                    {
                        var first = held;
                        held = null;
                        RenderPair(first, voice, out int countFirst, out int countSecond);
                        playing += MixVoice(first, countFirst, left, right, reverb, chorus, fx, panChange);
                        playing += MixVoice(voice, countSecond, left, right, reverb, chorus, fx, panChange);
                    }
                }
            }
            catch (Exception ex)
            {
                PassFailure(ex);
            }
        }
        if (held is not null)
        {
            try
            {
                playing += MixVoice(held, held.EndBlock(held.RunKernel()), left, right, reverb, chorus, fx, panChange);
            }
            catch (Exception ex)
            {
                PassFailure(ex);
            }
        }
        SYNO_StatVoiceCountPlaying = playing;
    }

    /// <summary>
    /// Makes the samples of two begun voices, side by side when both blocks allow it, else one after the other, and
    /// ends both blocks (the first one first): the points each voice makes are the same either way.
    /// </summary>
    private static void RenderPair(fluid_voice first, fluid_voice second, out int countFirst, out int countSecond)
    {
        if (fluid_dsp_float.TryInterpolateFilteredPair(first, second))
        {
            countFirst = first.EndBlock(fluid_voice.FLUID_BUFSIZE);
            countSecond = second.EndBlock(fluid_voice.FLUID_BUFSIZE);
        }
        else
        {
            countFirst = first.EndBlock(first.RunKernel(filterReady: true));
            countSecond = second.EndBlock(second.RunKernel(filterReady: true));
        }
    }

    /// <summary>Counts a failure of one voice's pass (on any lane); the pass goes on with the next voice.</summary>
    private void PassFailure(Exception ex)
    {
        CountAudioFailure(ex);
        if (VerboseSynth) Log.Warning("WriteAllSamples " + ex.Message);
    }

    /// <summary>Mixes a rendered voice's <paramref name="count"/> points; 1 when it still plays (before its release), else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MixVoice(fluid_voice voice, int count, float[] left, float[] right, float[]? reverb, float[]? chorus, SYNOEffectSoundFont? fx, bool panChange)
    {
        if (count > 0) voice.MixRendered(count, 0, fluid_voice.FLUID_BUFSIZE, left, right, reverb, chorus, fx, panChange);
        return voice.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE ? 1 : 0;
    }

    /// <summary>True when <paramref name="voice"/> has started and is on or sustained: it renders this pass.</summary>
    private static bool SoundsInPass(fluid_voice voice, long now) =>
        voice.TimeAtStart <= now
        && (voice.status == fluid_voice_status.FLUID_VOICE_ON || voice.status == fluid_voice_status.FLUID_VOICE_SUSTAINED);

    /// <summary>Adds the start latency of a voice's first pass, in 100-ns ticks, to the statistics.</summary>
    private void AddLatency(long tick)
    {
        StatSynthLatency.Add(tick);
        StatSynthLatencyLAST = tick / 10000f;
        if (StatSynthLatencyLAST > StatSynthLatencyMAX) StatSynthLatencyMAX = StatSynthLatencyLAST;
        if (StatSynthLatencyLAST < StatSynthLatencyMIN) StatSynthLatencyMIN = StatSynthLatencyLAST;
        StatSynthLatencyAVG = StatSynthLatency.Average / 10000f;
    }
}
