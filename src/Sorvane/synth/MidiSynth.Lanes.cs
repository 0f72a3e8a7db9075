using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth : IVoiceLaneWork
{
    private const int PassPhase = 0;

    /// <summary>Frames of one step of the mixing wave: a cache line of each buffer, so two lanes never share a line.</summary>
    private const int MixChunk = 16;

    /// <summary>Voices a lane gets at least: below that, fewer lanes share a pass (the hand-offs would cost more).</summary>
    private const int MinLaneVoices = 8;

    /// <summary>Longs between two lanes' slots: two cache lines.</summary>
    private const int SlotStride = 16;

    private VoiceLanes? _lanes;
    private int _renderThreads = 1;
    private long[] _laneSlots = [];
    private float[][] _laneWaves = [];
    private long[] _passLatency = [];
    private BlockWork _block;

    /// <summary>What the lanes of one pass work on.</summary>
    private readonly record struct BlockWork(List<fluid_voice> Voices, int Count, int Lanes, long Now, float[] Left, float[] Right,
        float[]? Reverb, float[]? Chorus, SYNOEffectSoundFont? Fx, bool PanChange)
    {
        /// <summary>Mixing buffer <paramref name="j"/>: left, right, reverb send, chorus send.</summary>
        public float[]? Buffer(int j) => j switch { 0 => Left, 1 => Right, 2 => Reverb, _ => Chorus };
    }

    // A lane's slot in _laneSlots: its mixing mark, then what it reports of its pass.
    private const int SlotMark = 0, SlotPlaying = 1, SlotLatencies = 2;

    // A lane's own copy of the sums it adds to, run by run: buffer j (left, right, reverb, chorus), run c at
    // WavePad + (j * Chunks + c) * WaveSlot. A slot holds one run and a cache line of room, so the run one lane works
    // on never shares a cache line with the run the next lane works on.
    private const int Chunks = fluid_voice.FLUID_BUFSIZE / MixChunk, WaveSlot = 2 * MixChunk, WavePad = 16;
    private const int WaveLength = WavePad + 4 * Chunks * WaveSlot + WavePad;

    private static int WaveAt(int buffer, int chunk) => WavePad + (buffer * Chunks + chunk) * WaveSlot;

    /// <summary>Index of lane <paramref name="lane"/>'s slot; none shares a cache line with another or with the array's length.</summary>
    private static int Slot(int lane) => (lane + 1) * SlotStride;

    /// <summary>
    /// Threads that render the voices of each block: 1 (the default, for real time) renders on the audio thread
    /// alone; N renders on the audio thread and N - 1 workers; 0 uses one thread per core. The output is the same,
    /// bit for bit, for every value.
    /// </summary>
    /// <remarks>Main thread; takes the synthesizer's lock to swap the workers.</remarks>
    public int RenderThreads
    {
        get => _renderThreads;
        set
        {
            int threads = value <= 0 ? Environment.ProcessorCount : Math.Min(value, 256);
            if (threads == _renderThreads && (threads == 1) == (_lanes is null)) return;
            VoiceLanes? old;
            var slots = new long[(threads + 2) * SlotStride];
            var waves = new float[threads][];
            for (int i = 1; i < threads; i++) waves[i] = new float[WaveLength];
            lock (this)
            {
                old = _lanes;
                _renderThreads = threads;
                _laneSlots = slots;
                _laneWaves = waves;
                _lanes = threads > 1 ? new VoiceLanes(this, threads, fixedLanes: true) : null;
            }
            old?.Dispose();
        }
    }

    /// <summary>Stops the render workers (the synthesizer renders on the audio thread alone afterwards).</summary>
    private void StopRenderLanes()
    {
        VoiceLanes? old;
        lock (this)
        {
            old = _lanes;
            _lanes = null;
            _renderThreads = 1;
        }
        old?.Dispose();
    }

    /// <summary>
    /// Renders one pass of <paramref name="voices"/> on the lanes, which share the list in contiguous runs. Only the
    /// lanes touch the voices: this thread then reads the lanes' reports, not the voices, so the voices' cache lines
    /// stay with the core of their lane. Returns the voices still playing. Under the lock, audio thread.
    /// </summary>
    private int RenderOnLanes(VoiceLanes lanes, List<fluid_voice> voices, long now, float[] left, float[] right,
        float[]? reverb, float[]? chorus, SYNOEffectSoundFont? fx, bool panChange)
    {
        int count = voices.Count;
        if (_passLatency.Length < count)
        {
            _passLatency = new long[Math.Max(count, 2 * _passLatency.Length)];
            Array.Fill(_passLatency, -1L);
        }
        int used = Math.Clamp(count / MinLaneVoices, 1, lanes.Lanes);
        _block = new BlockWork(voices, count, used, now, left, right, reverb, chorus, fx, panChange);
        lanes.RunEach(PassPhase);
        _block = default;
        var slots = _laneSlots;
        int playing = 0;
        for (int lane = 0; lane < used; lane++)
        {
            int at = Slot(lane);
            playing += (int)slots[at + SlotPlaying];
            if (slots[at + SlotLatencies] == 0) continue;
            // Voices that started: their latencies go to the statistics in list order, as on one thread.
            for (int i = lane * count / used, end = (lane + 1) * count / used; i < end; i++)
            {
                if (_passLatency[i] < 0) continue;
                AddLatency(_passLatency[i]);
                _passLatency[i] = -1;
            }
        }
        return playing;
    }

    /// <summary>
    /// One lane's share of a pass. Lane k renders the voices k*n/L..(k+1)*n/L - 1 of the list: the same voices from
    /// pass to pass while the list stays, so their state stays in that core's cache. The mixing then runs as a wave
    /// over runs of <see cref="MixChunk"/> frames: lane k adds its voices to a run once lane k - 1 has added its own,
    /// so every frame gets the voices in list order, the sums one thread makes. Lane 0 has the head of the list and
    /// mixes each voice right after rendering it, as one thread does.
    /// </summary>
    void IVoiceLaneWork.RunLane(VoiceLanes lanes, int phase, int lane, int token)
    {
        var b = _block;
        if (lane >= b.Lanes) return;
        int from = lane * b.Count / b.Lanes, to = (lane + 1) * b.Count / b.Lanes;
        var voices = b.Voices;
        var slots = _laneSlots;
        var latency = _passLatency;
        const int chunks = fluid_voice.FLUID_BUFSIZE / MixChunk;
        long mark = (long)token * (chunks + 1); // past every mark of the earlier passes
        bool head = lane == 0;
        int playing = 0, started = 0;
        for (int i = from; i < to; i++)
        {
            var voice = voices[i];
            int count = 0;
            try
            {
                if (voice.LatenceTick < 0)
                {
                    var ev = voice.SynoEvent;
                    voice.LatenceTick = ev is null ? 0 : Math.Max(0, ev.LatenceTime);
                    latency[i] = voice.LatenceTick;
                    started++;
                }
                if (SoundsInPass(voice, now: b.Now))
                {
                    count = voice.RenderBlock(b.Now);
                    if (head && count > 0) voice.MixRendered(count, 0, FLUID_BUFSIZE, b.Left, b.Right, b.Reverb, b.Chorus, b.Fx, b.PanChange);
                    if (voice.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE) playing++;
                }
            }
            catch (Exception ex)
            {
                count = 0;
                LaneFailure(ex);
            }
            voice.RenderedCount = count;
        }
        int own = Slot(lane);
        slots[own + SlotPlaying] = playing;
        slots[own + SlotLatencies] = started;
        if (head)
        {
            Volatile.Write(ref slots[own + SlotMark], mark + chunks);
            return;
        }
        ref long before = ref slots[Slot(lane - 1) + SlotMark];
        float[] wave = _laneWaves[lane], prior = lane == 1 ? null! : _laneWaves[lane - 1];
        bool last = lane == b.Lanes - 1;
        for (int c = 0; c < Chunks; c++)
        {
            VoiceLanes.AwaitAtLeast(ref before, mark + c + 1);
            int start = c * MixChunk, end = Math.Min(FLUID_BUFSIZE, start + MixChunk);
            // The sums so far: the shared buffers for the lane after the head, else the lane before's copy.
            for (int j = 0; j < 4; j++)
            {
                var buffer = b.Buffer(j);
                if (buffer is null) continue;
                if (lane == 1) Array.Copy(buffer, start, wave, WaveAt(j, c), Math.Min(MixChunk, buffer.Length - start));
                else Array.Copy(prior, WaveAt(j, c), wave, WaveAt(j, c), MixChunk);
            }
            int frames = Math.Min(Math.Min(end, b.Left.Length), b.Right.Length) - start;
            int reverbFrames = b.Reverb is null ? 0 : Math.Min(frames, b.Reverb.Length - start);
            int chorusFrames = b.Chorus is null ? 0 : Math.Min(frames, b.Chorus.Length - start);
            MixChunkOfLane(voices, from, to, start, frames, reverbFrames, chorusFrames, wave, c, in b);
            if (last)
            {
                for (int j = 0; j < 4; j++)
                {
                    var buffer = b.Buffer(j);
                    if (buffer is not null) Array.Copy(wave, WaveAt(j, c), buffer, start, Math.Min(MixChunk, buffer.Length - start));
                }
            }
            Volatile.Write(ref slots[own + SlotMark], mark + c + 1);
        }
    }

    /// <summary>Adds one run of frames of a lane's voices, in list order, to the lane's copy of the sums.</summary>
    private unsafe void MixChunkOfLane(List<fluid_voice> voices, int from, int to, int start, int frames, int reverbFrames,
        int chorusFrames, float[] wave, int chunk, in BlockWork b)
    {
        if (frames <= 0) return;
        fixed (float* w = wave)
        {
            float* left = w + WaveAt(0, chunk), right = w + WaveAt(1, chunk);
            float* reverb = b.Reverb is null ? null : w + WaveAt(2, chunk), chorus = b.Chorus is null ? null : w + WaveAt(3, chunk);
            for (int i = from; i < to; i++)
            {
                var voice = voices[i];
                int n = Math.Min(voice.RenderedCount - start, frames);
                if (n <= 0) continue;
                try
                {
                    voice.MixFrames(n, start, left, right, reverb, Math.Min(n, reverbFrames), chorus, Math.Min(n, chorusFrames), b.Fx, b.PanChange);
                }
                catch (Exception ex)
                {
                    LaneFailure(ex);
                }
            }
        }
    }

    private void LaneFailure(Exception ex)
    {
        CountAudioFailure(ex);
        if (VerboseSynth) Log.Warning("WriteAllSamples " + ex.Message);
    }
}
