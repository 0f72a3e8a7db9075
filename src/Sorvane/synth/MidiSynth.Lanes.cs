using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth : IVoiceLaneWork
{
    private const int RenderPhase = 0, MixPhase = 1;

    /// <summary>Frames one lane mixes at least (a vector's worth).</summary>
    private const int MixChunk = 8;

    private VoiceLanes? _lanes;
    private int _renderThreads = 1;
    private fluid_voice[] _blockVoices = new fluid_voice[64];
    private LaneBuffers[] _laneBuffers = [];
    private BlockWork _block;

    /// <summary>What the lanes of one pass work on.</summary>
    private readonly record struct BlockWork(int Count, long Now, float[]? Left, float[]? Right, float[]? Reverb, float[]? Chorus,
        SYNOEffectSoundFont? Fx, bool PanChange);

    /// <summary>
    /// A lane's own copy of the frames it mixes: the sums are made there and copied back once, so two lanes never
    /// write the same cache line voice after voice.
    /// </summary>
    private sealed class LaneBuffers
    {
        // A cache line to spare past each block: the next array never shares the last line.
        private const int Size = fluid_voice.FLUID_BUFSIZE + 16;

        public readonly float[] Left = new float[Size], Right = new float[Size], Reverb = new float[Size], Chorus = new float[Size];
    }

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
            var buffers = new LaneBuffers[threads];
            for (int i = 0; i < threads; i++) buffers[i] = new LaneBuffers();
            lock (this)
            {
                old = _lanes;
                _renderThreads = threads;
                _laneBuffers = buffers;
                _lanes = threads > 1 ? new VoiceLanes(this, threads) : null;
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

    private void GrowBlockVoices(int count) => _blockVoices = new fluid_voice[Math.Max(count, _blockVoices.Length * 2)];

    void IVoiceLaneWork.RunLane(int phase, int lane, int lanes)
    {
        var b = _block;
        if (phase == RenderPhase)
        {
            // A fixed share: a run of voices of the list, the same for a lane at every block of the same voices.
            for (int i = lane * b.Count / lanes, end = (lane + 1) * b.Count / lanes; i < end; i++)
            {
                var voice = _blockVoices[i];
                try
                {
                    voice.RenderedCount = voice.RenderBlock(b.Now);
                }
                catch (Exception ex)
                {
                    voice.RenderedCount = 0;
                    if (VerboseSynth) Log.Warning("WriteAllSamples " + ex.Message);
                }
            }
            return;
        }
        int chunks = (FLUID_BUFSIZE + MixChunk - 1) / MixChunk;
        int from = lane * chunks / lanes * MixChunk, to = Math.Min(FLUID_BUFSIZE, (lane + 1) * chunks / lanes * MixChunk);
        if (from >= to) return;
        var own = _laneBuffers[lane];
        int n = to - from;
        Array.Copy(b.Left!, from, own.Left, from, n);
        Array.Copy(b.Right!, from, own.Right, from, n);
        if (b.Reverb is not null) Array.Copy(b.Reverb, from, own.Reverb, from, n);
        if (b.Chorus is not null) Array.Copy(b.Chorus, from, own.Chorus, from, n);
        float[]? reverb = b.Reverb is null ? null : own.Reverb, chorus = b.Chorus is null ? null : own.Chorus;
        for (int i = 0; i < b.Count; i++)
        {
            var voice = _blockVoices[i];
            int count = voice.RenderedCount;
            if (count <= 0) continue;
            try
            {
                voice.MixRendered(count, from, to, own.Left, own.Right, reverb, chorus, b.Fx, b.PanChange);
            }
            catch (Exception ex)
            {
                if (VerboseSynth) Log.Warning("WriteAllSamples " + ex.Message);
            }
        }
        Array.Copy(own.Left, from, b.Left!, from, n);
        Array.Copy(own.Right, from, b.Right!, from, n);
        if (b.Reverb is not null) Array.Copy(own.Reverb, from, b.Reverb, from, n);
        if (b.Chorus is not null) Array.Copy(own.Chorus, from, b.Chorus, from, n);
    }
}
