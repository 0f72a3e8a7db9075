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

    /// <summary>Voices a lane claims at once: few enough to share the block out, enough to keep the claims rare.</summary>
    private const int VoiceBatch = 4;

    void IVoiceLaneWork.RunLane(VoiceLanes lanes, int phase, int lane, int token)
    {
        if (phase == RenderPhase)
        {
            while (lanes.TryClaim(token, VoiceBatch, out int first, out int count))
            {
                var b = _block;
                for (int i = first; i < first + count; i++)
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
                lanes.Done(count);
            }
            return;
        }
        while (lanes.TryClaim(token, 1, out int chunk, out _))
        {
            var b = _block;
            var own = _laneBuffers[lane];
            float[]? reverb = b.Reverb is null ? null : own.Reverb, chorus = b.Chorus is null ? null : own.Chorus;
            int from = chunk * MixChunk, to = Math.Min(FLUID_BUFSIZE, from + MixChunk), n = to - from;
            Array.Copy(b.Left!, from, own.Left, from, n);
            Array.Copy(b.Right!, from, own.Right, from, n);
            if (b.Reverb is not null) Array.Copy(b.Reverb, from, own.Reverb, from, n);
            if (b.Chorus is not null) Array.Copy(b.Chorus, from, own.Chorus, from, n);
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
            lanes.Done(1);
        }
    }
}
