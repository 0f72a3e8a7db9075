using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Sorvane.Synth.Dsp;
using Tarvo.Time;

namespace Sorvane.Synth;

public partial class MidiSynth : IVoiceLaneWork
{
    private const int PassPhase = 0;

    /// <summary>
    /// Frames of one step of the mixing wave: two cache lines of each buffer. Two steps a block: each step costs a
    /// hand-off between cores, and more steps let the lanes overlap less than they cost.
    /// </summary>
    private const int MixChunk = 32;

    /// <summary>
    /// Voices a lane gets at least: below that, fewer lanes share a pass, and below two lanes' worth the audio thread
    /// renders alone (the hand-offs would cost more than they save).
    /// </summary>
    internal const int MinLaneVoices = 16;

    /// <summary>Longs between two lanes' slots: four cache lines, the mark alone on the first.</summary>
    private const int SlotStride = 32;

    /// <summary>Passes the audio thread renders alone in a row before the render workers are let sleep (about 20 ms of sound at 48 kHz).</summary>
    private const int PassesBeforeLanesRest = 16;

    private int _passesAlone;
    private VoiceLanes? _lanes;
    private int _renderThreads = 1;
    private long[] _laneSlots = [];
    private float[][] _laneWaves = [];
    private LaneMix[] _laneMixes = [];
    private int[] _laneBounds = [];
    private float[] _voiceWork = [];

    // What the lanes took in the passes so far, in the clock's work ticks (moving averages, 0 while unknown): a lane's
    // time per unit of voice work, and how long after the publish it began; the time a lane takes to mix one run.
    private double[] _laneRate = [];
    private double[] _laneStart = [];
    private double _mixStep;

    /// <summary>How a lane after the head mixes one of its voices: the gains the voice's own mixing would use, taken as it renders.</summary>
    private struct MixGain
    {
        public float Left, Right, Reverb, Chorus;
        public int Count;
        public int Sides; // MixLeft | MixRight | MixReverb | MixChorus: the buffers the voice is added to
    }

    private const int MixLeft = 1, MixRight = 2, MixReverb = 4, MixChorus = 8;

    /// <summary>
    /// What a lane keeps of its voices for its mixing wave: their gains side by side, and their blocks where they
    /// rendered them (each voice's own block buffer, which nothing touches again in the pass).
    /// </summary>
    private sealed class LaneMix
    {
        public MixGain[] Gains = [];
        public float[][] Blocks = [];

        public void Ensure(int voices)
        {
            if (Gains.Length >= voices) return;
            int size = Math.Max(voices, 2 * Gains.Length);
            Gains = new MixGain[size];
            Blocks = new float[size][];
        }
    }
    private long[] _passLatency = [];
    private BlockWork _block;

    /// <summary>What the lanes of one pass work on.</summary>
    private readonly record struct BlockWork(List<fluid_voice> Voices, int Count, int Lanes, long Now, float[] Left, float[] Right,
        float[]? Reverb, float[]? Chorus, SYNOEffectSoundFont? Fx, bool PanChange, Clock Clock, long Published, long Pass)
    {
        /// <summary>Mixing buffer <paramref name="j"/>: left, right, reverb send, chorus send.</summary>
        public float[]? Buffer(int j) => j switch { 0 => Left, 1 => Right, 2 => Reverb, _ => Chorus };
    }

    // A lane's slot in _laneSlots: its mixing mark, alone on its cache line (the next lane waits on it), then, a line
    // further, what it reports of its pass: voices playing, voices started, work ticks from the publish to its start,
    // work ticks of its rendering, its voices' work (double bits), work ticks of mixing its first run.
    private const int SlotMark = 0, SlotPlaying = 8, SlotLatencies = 9, SlotStart = 10, SlotRender = 11, SlotWork = 12, SlotMix = 13;

    // A lane's claim on its run, on the slot's third line: the next voice the lane renders (it takes them from the
    // front), the end of what is left (the lane after it takes voices from that end once its own are done), and the
    // pass, so that a claim left from an earlier pass is never taken. 24 bits each for the two places, 16 for the pass.
    private const int SlotClaim = 16;

    // On the slot's fourth line: what the lane's voices are at the end of its pass, counted as the voice scan at the
    // start of a block counts them (StatusStat), and how many of them ended.
    private const int SlotStatus = 24, SlotEnded = 29;
    private const long ClaimPlace = (1L << 24) - 1;
    private const int MaxLaneVoices = 1 << 24;
    private const int ClaimBatch = 8;

    private static long Claim(int front, int back, long pass) => (uint)front | ((long)back << 24) | ((pass & 0xFFFF) << 48);

    private static int ClaimFront(long claim) => (int)(claim & ClaimPlace);

    private static int ClaimBack(long claim) => (int)((claim >> 24) & ClaimPlace);

    private static bool ClaimOfPass(long claim, long pass) => (claim >>> 48) == (pass & 0xFFFF);

    /// <summary>
    /// Takes the next voices of a lane's claim, from the front (its owner: eight at a time while far from the back,
    /// then two) or from the back (the lane after it: two at a time): false once nothing is left, or when the claim
    /// is not of <paramref name="pass"/>.
    /// </summary>
    private static bool TryClaim(ref long claim, long pass, bool fromBack, out int first, out int count)
    {
        while (true)
        {
            long c = Volatile.Read(ref claim);
            int front = ClaimFront(c), back = ClaimBack(c);
            if (!ClaimOfPass(c, pass) || front >= back)
            {
                first = count = 0;
                return false;
            }
            int left = back - front;
            int take = !fromBack && left > 4 * ClaimBatch ? ClaimBatch : Math.Min(2, left);
            long next = fromBack ? Claim(front, back - take, pass) : Claim(front + take, back, pass);
            if (Interlocked.CompareExchange(ref claim, next, c) == c)
            {
                first = fromBack ? back - take : front;
                count = take;
                return true;
            }
        }
    }

    // A lane's own copy of the sums it adds to, run by run: buffer j (left, right, reverb, chorus), run c at
    // WavePad + (j * Chunks + c) * WaveSlot. A slot holds one run and a cache line of room, so the run one lane works
    // on never shares a cache line with the run the next lane works on.
    private const int Chunks = fluid_voice.FLUID_BUFSIZE / MixChunk, WaveSlot = 2 * MixChunk, WavePad = 16;
    private const int WaveLength = WavePad + 4 * Chunks * WaveSlot + WavePad;

    private static int WaveAt(int buffer, int chunk) => WavePad + (buffer * Chunks + chunk) * WaveSlot;

    /// <summary>Voices' worth of work each lane has more than the one before it (see <see cref="PlanLanes"/>).</summary>
    private const float LaneStagger = 3f;

    /// <summary>
    /// Work of a voice per point it reads a frame, in blocks of work a voice costs anyway: the points cost the
    /// reading and converting, and high notes read several a frame (measured with held voices across the range).
    /// </summary>
    private const float PointWork = 3f;

    /// <summary>Work of a voice that renders nothing this pass, in the units of <see cref="_voiceWork"/>.</summary>
    private const float IdleWork = 0.25f;

    /// <summary>
    /// Splits the <paramref name="count"/> voices into contiguous runs for <paramref name="lanes"/> lanes
    /// (<see cref="_laneBounds"/>) so that they finish together, by the work each voice did in the last pass: a voice
    /// costs one block plus <see cref="PointWork"/> per point it reads a frame (high notes read more points). Once the
    /// lanes have been timed, each lane's share follows its own pace and how late it starts (cores differ, and a
    /// machine shared with others slows some of them down), and each later lane may finish one run's mixing later
    /// than the one before, the time the sums take to reach it. Before that the shares grow by
    /// <see cref="LaneStagger"/> voices' worth from lane to lane. The split decides only who renders what, never the sums.
    /// </summary>
    private void PlanLanes(int count, int lanes)
    {
        var bounds = _laneBounds;
        var work = _voiceWork;
        if (work.Length < count)
        {
            var grown = new float[Math.Max(count, 2 * work.Length)];
            Array.Copy(work, grown, work.Length);
            Array.Fill(grown, 2f, work.Length, grown.Length - work.Length);
            _voiceWork = work = grown;
        }
        if (_planKnown && !_listChanged && count == _plannedCount && lanes == _plannedLanes && TimedShares(LastPassWork(lanes), lanes))
        {
            PlanFromLastPass(count, lanes);
        }
        else
        {
            double total = 0;
            for (int i = 0; i < count; i++) total += work[i];
            bool timed = TimedShares(total, lanes);
            double stagger = Math.Min(LaneStagger * total / count, total / (lanes * (lanes - 1.0)));
            bounds[0] = 0;
            double sum = 0, before = 0;
            int at = 0;
            for (int lane = 1; lane < lanes; lane++)
            {
                // Untimed: k T / L - s k (L - k) / 2, the work before lane k's first voice.
                before = timed ? before + _laneShare[lane - 1] : lane * total / lanes - stagger * lane * (lanes - lane) / 2;
                while (at < count && sum + work[at] / 2 < before) sum += work[at++];
                bounds[lane] = at;
            }
            bounds[lanes] = count;
        }
        _plannedCount = count;
        _plannedLanes = lanes;
        _listChanged = false;
        if (PlanAllOnLaneForTests is int all and >= 0 && all < lanes)
        {
            for (int lane = 1; lane <= lanes; lane++) bounds[lane] = lane <= all ? 0 : count;
        }
    }

    // The last pass was planned for _plannedCount voices on _plannedLanes lanes, and every lane reported what it did
    // (_planKnown); _listChanged: voices left the list since.
    private int _plannedCount, _plannedLanes;
    private bool _planKnown, _listChanged;

    /// <summary>The work the first <paramref name="lanes"/> lanes reported for the last pass, all voices of the list once.</summary>
    private double LastPassWork(int lanes)
    {
        double total = 0;
        for (int k = 0; k < lanes; k++) total += BitConverter.Int64BitsToDouble(_laneSlots[Slot(k) + SlotWork]);
        return total;
    }

    /// <summary>
    /// The timed split of <see cref="PlanLanes"/> for a list that is the same as in the last pass: each lane's new first
    /// voice is found from where the lanes began mixing in the last pass, whose work before it the lanes reported, so
    /// only the voices between the old place and the new one are read (the whole list's work lies in the lanes' caches).
    /// </summary>
    private void PlanFromLastPass(int count, int lanes)
    {
        var bounds = _laneBounds;
        var work = _voiceWork;
        var slots = _laneSlots;
        long pass = _lanePasses;
        bounds[0] = 0;
        double reported = 0, before = 0;
        for (int lane = 1; lane < lanes; lane++)
        {
            reported += BitConverter.Int64BitsToDouble(slots[Slot(lane - 1) + SlotWork]);
            before += _laneShare[lane - 1];
            // Where lane - 1's voices ended in the last pass, and the work up to there.
            long claim = Volatile.Read(ref slots[Slot(lane - 1) + SlotClaim]);
            int at = ClaimOfPass(claim, pass) ? Math.Clamp(ClaimBack(claim), bounds[lane - 1], count) : bounds[lane];
            double sum = reported;
            while (at < count && sum + work[at] / 2 < before) sum += work[at++];
            while (at > bounds[lane - 1] && sum - work[at - 1] / 2 > before) sum -= work[--at];
            bounds[lane] = at;
        }
        bounds[lanes] = count;
    }

    // The voices' states as the lanes left them at the end of the last pass (see SkipVoiceScan).
    private readonly int[] _laneStatus = new int[5];
    private bool _laneStatusKnown;
    private int _laneStatusCount;
    private long _laneStatusEpoch;

    /// <summary>Changes of voice state outside the voices' own rendering (see <see cref="IVoiceSynth.VoiceStateChanging"/>).</summary>
    private long _voiceEpoch;

    // Lanes may end voices side by side and lose a count between them; any change of the number is all that is read.
    void IVoiceSynth.VoiceStateChanging() => _voiceEpoch++;

    /// <summary>Sums the lanes' counts of their voices' states at the end of the pass just done.</summary>
    private void TakeLaneStatus(int lanes, int count)
    {
        var slots = _laneSlots;
        Array.Clear(_laneStatus);
        long ended = 0;
        for (int k = 0; k < lanes; k++)
        {
            int at = Slot(k);
            for (int j = 0; j < _laneStatus.Length; j++) _laneStatus[j] += (int)slots[at + SlotStatus + j];
            ended += slots[at + SlotEnded];
        }
        _laneStatusKnown = ended == 0;
        _laneStatusCount = count;
        _laneStatusEpoch = _voiceEpoch;
    }

    /// <summary>
    /// True when the voice scan at the start of this block would find what the lanes reported at the end of the last
    /// pass: no voice ended, the list is the same, and no voice changed state since (the counts of the scan are then
    /// the lanes' counts, and nothing would move to the pool). Under the lock, audio thread, before the scan.
    /// </summary>
    private bool SkipVoiceScan()
    {
        bool same = _laneStatusKnown && _lanes is not null && !_listChanged && _voiceEpoch == _laneStatusEpoch
            && ActiveVoices is { } voices && voices.Count == _laneStatusCount;
        _laneStatusKnown = false;
        if (!same) return false;
        Array.Copy(_laneStatus, StatusStat, Math.Min(_laneStatus.Length, StatusStat.Length));
        return true;
    }

    /// <summary>Tests only: every voice planned on this lane, so that the lanes after it take them over as they can.</summary>
    internal int? PlanAllOnLaneForTests { get; set; }

    private double[] _laneShare = [];

    /// <summary>Passes rendered on the lanes: the marks of a pass are past those of every earlier one.</summary>
    private long _lanePasses;

    /// <summary>
    /// The work each of the first <paramref name="lanes"/> lanes gets (<see cref="_laneShare"/>) for them to end
    /// together, from their timing in the passes so far: lane k ends at start_k + rate_k W_k, wanted at E + k m (m:
    /// one run's mixing), and the W_k add up to <paramref name="total"/>. False while a lane has not been timed (the
    /// clock's work time did not move, or the lane is new).
    /// </summary>
    private bool TimedShares(double total, int lanes)
    {
        var rate = _laneRate;
        var start = _laneStart;
        if (rate.Length < lanes) return false;
        if (_laneShare.Length < lanes) _laneShare = new double[rate.Length];
        double mean = 0;
        for (int k = 0; k < lanes; k++)
        {
            if (!(rate[k] > 0)) return false;
            mean += rate[k] / lanes;
        }
        // A lane measured far off the others (it woke from sleep, or the system put it aside) is planned near them,
        // so that no lane is left without voices, which would leave it untimed for good.
        double late = total * mean / lanes / 4, pace = 0, offsets = 0;
        var share = _laneShare;
        for (int k = 0; k < lanes; k++)
        {
            double r = Math.Clamp(rate[k], mean / 3, mean * 3);
            share[k] = r;
            pace += 1 / r;
            offsets += (Math.Min(start[k], late) - k * _mixStep) / r;
        }
        double end = (total + offsets) / pace;
        for (int k = 0; k < lanes; k++) share[k] = Math.Max(0, (end + k * _mixStep - Math.Min(start[k], late)) / share[k]);
        return true;
    }

    /// <summary>Takes lane timing of the pass just done into the moving averages that <see cref="TimedShares"/> plans with.</summary>
    private void TakeLaneTiming(int lanes)
    {
        var slots = _laneSlots;
        if (_laneRate.Length < lanes)
        {
            // Sized by RenderThreads for every lane it makes; never grown on the audio thread otherwise.
            _laneRate = new double[lanes];
            _laneStart = new double[lanes];
        }
        double mix = 0;
        int mixed = 0;
        for (int k = 0; k < lanes; k++)
        {
            int at = Slot(k);
            double work = BitConverter.Int64BitsToDouble(slots[at + SlotWork]);
            long render = slots[at + SlotRender];
            if (work <= 0 || render <= 0) continue;
            _laneRate[k] = Smooth(_laneRate[k], render / work);
            _laneStart[k] = Smooth(_laneStart[k], Math.Max(0, slots[at + SlotStart]));
            if (k > 0 && slots[at + SlotMix] > 0)
            {
                mix += slots[at + SlotMix];
                mixed++;
            }
        }
        if (mixed > 0) _mixStep = Smooth(_mixStep, mix / mixed);
    }

    /// <summary>
    /// A moving average over about eight passes; one sample moves it at most 4 times up or down, so a lane that the
    /// system put aside for a while does not throw the next passes' shares off.
    /// </summary>
    private static double Smooth(double average, double sample)
    {
        if (!(average > 0)) return sample;
        sample = Math.Clamp(sample, average / 4, average * 4);
        return average + (sample - average) / 8;
    }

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
            var mixes = new LaneMix[threads];
            for (int i = 1; i < threads; i++)
            {
                waves[i] = new float[WaveLength];
                mixes[i] = new LaneMix();
            }
            lock (this)
            {
                old = _lanes;
                _renderThreads = threads;
                _laneSlots = slots;
                _laneWaves = waves;
                _laneMixes = mixes;
                _laneBounds = new int[threads + 1];
                _laneRate = new double[threads];
                _laneStart = new double[threads];
                _laneShare = new double[threads];
                _mixStep = 0;
                _planKnown = false;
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
        PlanLanes(count, used);
        var bounds = _laneBounds;
        // A lane keeps the voices it takes from the end of the lane before it too.
        for (int lane = 1; lane < used; lane++) _laneMixes[lane].Ensure(bounds[lane + 1] - bounds[lane - 1]);
        var clock = WorldClock;
        _block = new BlockWork(voices, count, used, now, left, right, reverb, chorus, fx, panChange, clock, clock.WorkTimestamp, ++_lanePasses);
        lanes.RunEach(PassPhase);
        _block = default;
        _planKnown = true;
        TakeLaneStatus(used, count);
        TakeLaneTiming(used);
        var slots = _laneSlots;
        int playing = 0;
        long started = 0;
        for (int lane = 0; lane < used; lane++)
        {
            playing += (int)slots[Slot(lane) + SlotPlaying];
            started += slots[Slot(lane) + SlotLatencies];
        }
        if (started > 0)
        {
            // Voices that started: their latencies go to the statistics in list order, as on one thread.
            for (int i = 0; i < count; i++)
            {
                if (_passLatency[i] < 0) continue;
                AddLatency(_passLatency[i]);
                _passLatency[i] = -1;
            }
        }
        return playing;
    }

    /// <summary>
    /// One lane's share of a pass. Lane k renders a contiguous run of the list (<see cref="PlanLanes"/>): mostly the
    /// same voices from pass to pass while the list stays, so their state stays in that core's cache. Once its own
    /// are done it renders voices from the end of lane k - 1's run that lane has not reached yet, so the runs stay
    /// contiguous and in list order. The mixing then runs as a wave over runs of <see cref="MixChunk"/> frames: lane
    /// k adds its voices to a run once lane k - 1 has added its own, so every frame gets the voices in list order, the
    /// sums one thread makes. Lane 0 has the head of the list and mixes each voice right after rendering it, as one
    /// thread does.
    /// </summary>
    void IVoiceLaneWork.RunLane(VoiceLanes lanes, int phase, int thread, int token)
    {
        var b = _block;
        if (thread >= b.Lanes) return;
        // The audio thread (thread 0) takes the last run: it starts first, so it can carry the most voices, and it
        // ends the mixing wave itself, with the sums in its own cache for the output.
        int lane = thread == 0 ? b.Lanes - 1 : thread - 1;
        try
        {
            RunLaneShare(lane, in b);
        }
        catch (Exception ex)
        {
            PassFailure(ex);
        }
        finally
        {
            // Every run marked done, even after a failure, so the lanes after this one never wait for it in vain.
            Volatile.Write(ref _laneSlots[Slot(lane) + SlotMark], LaneMark(b.Pass) + Chunks);
        }
    }

    /// <summary>The first mixing mark of pass <paramref name="pass"/>: past every mark of the earlier passes.</summary>
    private static long LaneMark(long pass) => pass * (Chunks + 1);

    /// <summary>What a lane counts of its pass while it renders.</summary>
    private struct LaneCounts
    {
        public int Playing, Started;
        public double Work;
        public int Clean, On, Sustained, Off, Released;
    }

    private void RunLaneShare(int lane, in BlockWork b)
    {
        int from = _laneBounds[lane], to = _laneBounds[lane + 1];
        var slots = _laneSlots;
        const int chunks = Chunks;
        long mark = LaneMark(b.Pass);
        bool head = lane == 0;
        var mix = head ? null : _laneMixes[lane];
        // Where the lane keeps a voice for mixing: from the start of the lane before's run, whose end it may take.
        int keptFrom = head ? from : _laneBounds[lane - 1];
        var clock = b.Clock;
        long began = clock.WorkTimestamp;
        var counts = new LaneCounts();
        int own = Slot(lane);
        ref long claim = ref slots[own + SlotClaim];
        Volatile.Write(ref claim, Claim(from, to, b.Pass));
        // Its own run from the front, two voices at a time to render them side by side; then what the lane before has
        // not yet reached, from the back of its run: a lane that a slow core or a late start holds up gets help from
        // the lane that would wait for it anyway.
        while (TryClaim(ref claim, b.Pass, fromBack: false, out int first, out int taken))
        {
            for (int i = first, end = first + taken; i < end; i += 2) RenderClaimed(i, Math.Min(2, end - i), keptFrom, mix, in b, ref counts);
        }
        if (!head)
        {
            ref long previous = ref slots[Slot(lane - 1) + SlotClaim];
            while (TryClaim(ref previous, b.Pass, fromBack: true, out int first, out int taken)) RenderClaimed(first, taken, keptFrom, mix, in b, ref counts);
        }
        int playing = counts.Playing, started = counts.Started;
        double laneWork = counts.Work;
        long rendered = clock.WorkTimestamp;
        slots[own + SlotPlaying] = playing;
        slots[own + SlotLatencies] = started;
        slots[own + SlotStart] = began - b.Published;
        slots[own + SlotRender] = rendered - began;
        slots[own + SlotWork] = BitConverter.DoubleToInt64Bits(laneWork);
        slots[own + SlotStatus] = counts.Clean;
        slots[own + SlotStatus + 1] = counts.On;
        slots[own + SlotStatus + 2] = counts.Sustained;
        slots[own + SlotStatus + 3] = 0;
        slots[own + SlotStatus + 4] = counts.Released;
        slots[own + SlotEnded] = counts.Off;
        slots[own + SlotMix] = 0;
        if (head)
        {
            Volatile.Write(ref slots[own + SlotMark], mark + chunks);
            return;
        }
        ref long before = ref slots[Slot(lane - 1) + SlotMark];
        float[] wave = _laneWaves[lane], prior = lane == 1 ? null! : _laneWaves[lane - 1];
        // The lane mixes from where it took over from the lane before (known once that lane marked its first run) to
        // where the lane after took over from it.
        int mixFrom = -1, mixTo = ClaimBack(Volatile.Read(ref claim));
        bool last = lane == b.Lanes - 1;
        if (!last)
        {
            // Takes the lines of the lane's copy of the sums back from the next lane, which read them in the last
            // pass, before the sums come: the stores of each run then wait for no other core. That lane reads a run
            // only once this lane has marked it.
            int buffers = b.Chorus is not null ? 4 : b.Reverb is not null ? 3 : 2;
            for (int j = 0; j < buffers; j++)
            {
                for (int c = 0; c < Chunks; c++)
                {
                    for (int f = 0; f < MixChunk; f += 16) wave[WaveAt(j, c) + f] = 0f;
                    wave[WaveAt(j, c) + MixChunk - 1] = 0f;
                }
            }
        }
        for (int c = 0; c < Chunks; c++)
        {
            VoiceLanes.AwaitAtLeast(ref before, mark + c + 1);
            long mixBegan = c == 0 ? clock.WorkTimestamp : 0;
            if (mixFrom < 0)
            {
                long prev = Volatile.Read(ref slots[Slot(lane - 1) + SlotClaim]);
                mixFrom = ClaimOfPass(prev, b.Pass) ? ClaimBack(prev) : from;
            }
            int start = c * MixChunk, end = Math.Min(FLUID_BUFSIZE, start + MixChunk);
            int frames = Math.Min(Math.Min(end, b.Left.Length), b.Right.Length) - start;
            int reverbFrames = b.Reverb is null ? 0 : Math.Min(frames, b.Reverb.Length - start);
            int chorusFrames = b.Chorus is null ? 0 : Math.Min(frames, b.Chorus.Length - start);
            try
            {
                if (Vector256.IsHardwareAccelerated && MixChunk == 4 * Vector256<float>.Count && frames == MixChunk
                    && (b.Reverb is null || reverbFrames == MixChunk) && (b.Chorus is null || chorusFrames == MixChunk))
                {
                    MixRunInRegisters(mix!, mixFrom - keptFrom, mixTo - mixFrom, c, lane == 1 ? null : prior, last ? null : wave, in b);
                }
                else
                {
                    // The sums so far: the shared buffers for the lane after the head, else the lane before's copy.
                    for (int j = 0; j < 4; j++)
                    {
                        var buffer = b.Buffer(j);
                        if (buffer is null) continue;
                        if (lane == 1) Array.Copy(buffer, start, wave, WaveAt(j, c), Math.Min(MixChunk, buffer.Length - start));
                        else Array.Copy(prior, WaveAt(j, c), wave, WaveAt(j, c), MixChunk);
                    }
                    MixChunkOfLane(b.Voices, mixFrom, mixTo, start, frames, reverbFrames, chorusFrames, wave, c, in b);
                    if (last)
                    {
                        for (int j = 0; j < 4; j++)
                        {
                            var buffer = b.Buffer(j);
                            if (buffer is not null) Array.Copy(wave, WaveAt(j, c), buffer, start, Math.Min(MixChunk, buffer.Length - start));
                        }
                    }
                }
            }
            catch (Exception ex)
            {
                PassFailure(ex);
            }
            if (c == 0) slots[own + SlotMix] = clock.WorkTimestamp - mixBegan;
            Volatile.Write(ref slots[own + SlotMark], mark + c + 1);
        }
    }

    /// <summary>
    /// Renders the <paramref name="count"/> (one or two) claimed voices from list place <paramref name="first"/> on:
    /// two that both have samples to make render side by side, as on one thread. Each is then mixed (the head lane)
    /// or kept at its place from <paramref name="keptFrom"/> for the mixing wave.
    /// </summary>
    private void RenderClaimed(int first, int count, int keptFrom, LaneMix? mix, in BlockWork b, ref LaneCounts counts)
    {
        var voices = b.Voices;
        var a = voices[first];
        bool aSounds = BeginLaneVoice(a, first, in b, ref counts, out bool aBegan);
        int aCount = 0;
        if (count == 1)
        {
            try
            {
                if (aBegan) aCount = a.EndBlock(a.RunKernel());
            }
            catch (Exception ex)
            {
                aSounds = false;
                aCount = 0;
                PassFailure(ex);
            }
            FinishLaneVoice(a, first, keptFrom, aCount, aSounds, mix, in b, ref counts);
            return;
        }
        var z = voices[first + 1];
        bool zSounds = BeginLaneVoice(z, first + 1, in b, ref counts, out bool zBegan);
        int zCount = 0;
        try
        {
            if (aBegan && zBegan)
            {
                RenderPair(a, z, out aCount, out zCount);
            }
            else
            {
                if (aBegan) aCount = a.EndBlock(a.RunKernel());
                if (zBegan) zCount = z.EndBlock(z.RunKernel());
            }
        }
        catch (Exception ex)
        {
            // Neither voice of a failed pair is mixed.
            aSounds = zSounds = false;
            aCount = zCount = 0;
            PassFailure(ex);
        }
        FinishLaneVoice(a, first, keptFrom, aCount, aSounds, mix, in b, ref counts);
        FinishLaneVoice(z, first + 1, keptFrom, zCount, zSounds, mix, in b, ref counts);
    }

    /// <summary>
    /// The start of a lane's voice's pass: its start latency when it is new, then its block begun when it sounds in the
    /// pass (<paramref name="began"/>: it has samples to make). True when it sounds.
    /// </summary>
    private bool BeginLaneVoice(fluid_voice voice, int index, in BlockWork b, ref LaneCounts counts, out bool began)
    {
        began = false;
        try
        {
            if (voice.LatenceTick < 0)
            {
                var ev = voice.SynoEvent;
                voice.LatenceTick = ev is null ? 0 : Math.Max(0, ev.LatenceTime);
                _passLatency[index] = voice.LatenceTick;
                counts.Started++;
            }
            if (!SoundsInPass(voice, now: b.Now)) return false;
            began = voice.BeginBlock(b.Now);
            return true;
        }
        catch (Exception ex)
        {
            began = false;
            PassFailure(ex);
            return false;
        }
    }

    /// <summary>
    /// The end of the pass of voice <paramref name="index"/> of the list: its work, and its block mixed (the head lane)
    /// or kept at place index - <paramref name="keptFrom"/> for the mixing wave (the others). A voice that sounds in
    /// the pass and is not yet released counts as playing.
    /// </summary>
    private void FinishLaneVoice(fluid_voice voice, int index, int keptFrom, int count, bool sounds, LaneMix? mix, in BlockWork b, ref LaneCounts counts)
    {
        voice.RenderedCount = count;
        float done = count > 0 ? 1f + PointWork * Math.Clamp(voice.phase_incr, 0f, 8f) : IdleWork;
        _voiceWork[index] = done;
        counts.Work += done;
        if (mix is not null) TakeForMixing(voice, count, mix, index - keptFrom, in b);
        else if (count > 0) voice.MixRendered(count, 0, FLUID_BUFSIZE, b.Left, b.Right, b.Reverb, b.Chorus, b.Fx, b.PanChange);
        if (sounds && voice.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE) counts.Playing++;
        // Counted as the voice scan counts them.
        var status = voice.status;
        if (voice.volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE) counts.Released++;
        else if (status == fluid_voice_status.FLUID_VOICE_ON) counts.On++;
        else if (status == fluid_voice_status.FLUID_VOICE_SUSTAINED) counts.Sustained++;
        else if (status == fluid_voice_status.FLUID_VOICE_CLEAN) counts.Clean++;
        else counts.Off++; // off, or a state the scan does not know: either way the next block scans
    }

    /// <summary>Keeps a lane's voice's block and the gains its mixing uses (those of <see cref="fluid_voice.MixFrames"/>).</summary>
    private static void TakeForMixing(fluid_voice voice, int count, LaneMix mix, int at, in BlockWork b)
    {
        ref MixGain g = ref mix.Gains[at];
        var block = voice.dsp_buf;
        g.Count = block.Length >= fluid_voice.FLUID_BUFSIZE ? count : 0;
        if (g.Count <= 0) return;
        mix.Blocks[at] = block;
        float pan = voice.pan;
        if (!b.PanChange || (pan > -0.5f && pan < 0.5f))
        {
            g.Left = g.Right = voice.amp_left;
            g.Sides = MixLeft | MixRight;
        }
        else
        {
            g.Left = voice.amp_left;
            g.Right = voice.amp_right;
            g.Sides = (g.Left != 0f ? MixLeft : 0) | (g.Right != 0f ? MixRight : 0);
        }
        if (b.Reverb is not null)
        {
            g.Reverb = Math.Min(1f, voice.reverb_send + (b.Fx?.ReverbAmplify ?? 0f));
            if (g.Reverb > 0f) g.Sides |= MixReverb;
        }
        if (b.Chorus is not null)
        {
            g.Chorus = Math.Min(1f, voice.chorus_send + (b.Fx?.ChorusAmplify ?? 0f));
            if (g.Chorus > 0f) g.Sides |= MixChorus;
        }
    }

    /// <summary>
    /// <see cref="MixChunkOfLane"/> for run <paramref name="chunk"/> from the <paramref name="voices"/> blocks the lane
    /// kept from place <paramref name="firstKept"/> on, with the sums held in
    /// vector registers from voice to voice rather than stored and loaded again for each: the same products added in
    /// the same order, so the same sums. The sums so far come from <paramref name="from"/> (the lane before's copy;
    /// null: the shared buffers) and go to <paramref name="into"/> (the lane's copy; null: the shared buffers, for the
    /// last lane). A voice that ends inside the run is mixed through memory. Needs four vectors a run.
    /// </summary>
    private static unsafe void MixRunInRegisters(LaneMix mix, int firstKept, int voices, int chunk, float[]? from, float[]? into, in BlockWork b)
    {
        int start = chunk * MixChunk;
        var gains = mix.Gains;
        bool withReverb = b.Reverb is not null, withChorus = b.Chorus is not null;
        var blocks = mix.Blocks;
        fixed (float* sharedLeft = b.Left)
        fixed (float* sharedRight = b.Right)
        fixed (float* sharedReverb = b.Reverb)
        fixed (float* sharedChorus = b.Chorus)
        fixed (float* prior = from)
        fixed (float* own = into)
        {
            float* srcLeft = prior is null ? sharedLeft + start : prior + WaveAt(0, chunk);
            float* srcRight = prior is null ? sharedRight + start : prior + WaveAt(1, chunk);
            float* srcReverb = !withReverb ? null : prior is null ? sharedReverb + start : prior + WaveAt(2, chunk);
            float* srcChorus = !withChorus ? null : prior is null ? sharedChorus + start : prior + WaveAt(3, chunk);
            float* left = own is null ? sharedLeft + start : own + WaveAt(0, chunk);
            float* right = own is null ? sharedRight + start : own + WaveAt(1, chunk);
            float* reverb = !withReverb ? null : own is null ? sharedReverb + start : own + WaveAt(2, chunk);
            float* chorus = !withChorus ? null : own is null ? sharedChorus + start : own + WaveAt(3, chunk);
            Vector256<float> l0, l1, l2, l3, r0, r1, r2, r3, v0 = default, v1 = default, v2 = default, v3 = default, c0 = default, c1 = default, c2 = default, c3 = default;
            l0 = Vector256.Load(srcLeft + 0); l1 = Vector256.Load(srcLeft + 8); l2 = Vector256.Load(srcLeft + 16); l3 = Vector256.Load(srcLeft + 24);
            r0 = Vector256.Load(srcRight + 0); r1 = Vector256.Load(srcRight + 8); r2 = Vector256.Load(srcRight + 16); r3 = Vector256.Load(srcRight + 24);
            if (withReverb) { v0 = Vector256.Load(srcReverb + 0); v1 = Vector256.Load(srcReverb + 8); v2 = Vector256.Load(srcReverb + 16); v3 = Vector256.Load(srcReverb + 24); }
            if (withChorus) { c0 = Vector256.Load(srcChorus + 0); c1 = Vector256.Load(srcChorus + 8); c2 = Vector256.Load(srcChorus + 16); c3 = Vector256.Load(srcChorus + 24); }
            for (int j = firstKept, end = firstKept + voices; j < end; j++)
            {
                ref MixGain g = ref gains[j];
                int n = g.Count - start;
                if (n <= 0) continue;
                ref float src = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks[j]), start);
                int sides = g.Sides;
                if (n < MixChunk)
                {
                    // The voice ended inside the run: through memory, as the other mixes do.
                    l0.Store(left + 0); l1.Store(left + 8); l2.Store(left + 16); l3.Store(left + 24); r0.Store(right + 0); r1.Store(right + 8); r2.Store(right + 16); r3.Store(right + 24);
                    if (withReverb) { v0.Store(reverb + 0); v1.Store(reverb + 8); v2.Store(reverb + 16); v3.Store(reverb + 24); }
                    if (withChorus) { c0.Store(chorus + 0); c1.Store(chorus + 8); c2.Store(chorus + 16); c3.Store(chorus + 24); }
                    MixPartInMemory(ref src, n, in g, left, right, reverb, chorus);
                    l0 = Vector256.Load(left + 0); l1 = Vector256.Load(left + 8); l2 = Vector256.Load(left + 16); l3 = Vector256.Load(left + 24); r0 = Vector256.Load(right + 0); r1 = Vector256.Load(right + 8); r2 = Vector256.Load(right + 16); r3 = Vector256.Load(right + 24);
                    if (withReverb) { v0 = Vector256.Load(reverb + 0); v1 = Vector256.Load(reverb + 8); v2 = Vector256.Load(reverb + 16); v3 = Vector256.Load(reverb + 24); }
                    if (withChorus) { c0 = Vector256.Load(chorus + 0); c1 = Vector256.Load(chorus + 8); c2 = Vector256.Load(chorus + 16); c3 = Vector256.Load(chorus + 24); }
                    continue;
                }
                // Without branches on the sides, whose pattern the voices make hard to foresee: a buffer that the voice
                // is not added to gets +0 instead, which changes no sum (a sum that starts at +0 is never -0).
                var s0 = Vector256.LoadUnsafe(ref src, 0); var s1 = Vector256.LoadUnsafe(ref src, 8); var s2 = Vector256.LoadUnsafe(ref src, 16); var s3 = Vector256.LoadUnsafe(ref src, 24);
                var k = Vector256.Create(g.Left);
                var m = Vector256.Create(-(sides & MixLeft)).AsSingle();
                l0 += (k * s0) & m; l1 += (k * s1) & m; l2 += (k * s2) & m; l3 += (k * s3) & m;
                k = Vector256.Create(g.Right);
                m = Vector256.Create(-((sides >> 1) & 1)).AsSingle();
                r0 += (k * s0) & m; r1 += (k * s1) & m; r2 += (k * s2) & m; r3 += (k * s3) & m;
                if (withReverb)
                {
                    k = Vector256.Create(g.Reverb);
                    m = Vector256.Create(-((sides >> 2) & 1)).AsSingle();
                    v0 += (k * s0) & m; v1 += (k * s1) & m; v2 += (k * s2) & m; v3 += (k * s3) & m;
                }
                if (withChorus)
                {
                    k = Vector256.Create(g.Chorus);
                    m = Vector256.Create(-((sides >> 3) & 1)).AsSingle();
                    c0 += (k * s0) & m; c1 += (k * s1) & m; c2 += (k * s2) & m; c3 += (k * s3) & m;
                }
            }
            l0.Store(left + 0); l1.Store(left + 8); l2.Store(left + 16); l3.Store(left + 24); r0.Store(right + 0); r1.Store(right + 8); r2.Store(right + 16); r3.Store(right + 24);
            if (withReverb) { v0.Store(reverb + 0); v1.Store(reverb + 8); v2.Store(reverb + 16); v3.Store(reverb + 24); }
            if (withChorus) { c0.Store(chorus + 0); c1.Store(chorus + 8); c2.Store(chorus + 16); c3.Store(chorus + 24); }
        }
    }

    /// <summary>The first <paramref name="n"/> frames of a kept voice's run, added through memory as the voices' own mixing does.</summary>
    private static unsafe void MixPartInMemory(ref float block, int n, in MixGain g, float* left, float* right, float* reverb, float* chorus)
    {
        fixed (float* src = &block)
        {
            int sides = g.Sides;
            if ((sides & (MixLeft | MixRight)) == (MixLeft | MixRight)) VoiceMix.MixStereo(src, left, right, g.Left, g.Right, n);
            else if ((sides & MixLeft) != 0) VoiceMix.Mix(src, left, g.Left, n);
            else if ((sides & MixRight) != 0) VoiceMix.Mix(src, right, g.Right, n);
            if ((sides & MixReverb) != 0) VoiceMix.Mix(src, reverb, g.Reverb, n);
            if ((sides & MixChorus) != 0) VoiceMix.Mix(src, chorus, g.Chorus, n);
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
                    PassFailure(ex);
                }
            }
        }
    }
}
