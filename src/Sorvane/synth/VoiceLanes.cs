using System.Runtime.InteropServices;

namespace Sorvane.Synth;

/// <summary>The work a <see cref="VoiceLanes"/> shares out: items of a phase that every lane claims until none are left.</summary>
internal interface IVoiceLaneWork
{
    /// <summary>
    /// Claims items of <paramref name="phase"/> from <paramref name="lanes"/> with <see cref="VoiceLanes.TryClaim"/>
    /// (passing <paramref name="token"/>) and does them, reporting each batch with <see cref="VoiceLanes.Done"/>, until no
    /// item is left. A lane may come late, even once its owner moved on: it must touch nothing before a claim succeeds.
    /// Must not throw.
    /// </summary>
    void RunLane(VoiceLanes lanes, int phase, int lane, int token);
}

/// <summary>
/// Worker threads that share a block's work with the thread that asks for it: a synthesizer's voices beside its audio
/// thread, or a batch render's players. The asking thread is lane 0; lanes 1..N-1 are threads of their own that wait
/// for the next phase, spinning for a while and then asleep. A phase is published by bumping a generation counter.
/// </summary>
/// <remarks>
/// <para>Lanes come in two kinds, chosen at creation. Shared lanes (<see cref="Run"/>) claim items from a counter
/// tagged with the generation, so a lane that comes late (or was put aside by the system) finds nothing left instead
/// of holding the others up, and one from an earlier phase can never take an item of a later one. Fixed lanes
/// (<see cref="RunEach"/>) each run every phase exactly once, on the share of the work their index gives them, so a
/// lane keeps the same work (and its data in its own cache) from phase to phase.</para>
/// <para>The asking thread does its share too, then waits at a lock-free barrier until the others are done. Nothing is
/// allocated per phase. <see cref="Run"/> and <see cref="RunEach"/> are called by one thread only (the audio thread,
/// under the synthesizer's lock). The lanes never lock; a sleeping worker is woken through its semaphore, which only
/// a worker that announced its sleep needs.</para>
/// </remarks>
internal sealed class VoiceLanes : IDisposable
{
    /// <summary>
    /// Polls of the generation before a worker goes to sleep (each a few pauses, well under a microsecond): long
    /// enough to stay awake between the passes of one block and between the blocks of an offline render, short
    /// enough to leave the core to others between the callbacks of a real-time stream.
    /// </summary>
    private const int SpinPolls = 4000;

    /// <summary>Polls of a hand-off before the waiting thread yields once (about a hundred microseconds).</summary>
    private const int YieldPolls = 2000;

    /// <summary>Pauses between two polls of the generation.</summary>
    private const int PollPauses = 4;

    private readonly IVoiceLaneWork _work;
    private readonly Worker[] _workers;
    private readonly bool _fixed;
    private SyncLines _sync;
    private long _doneTarget; // what the count of work done reaches at the end of the current phase
    private int _phase;
    private int _items;
    private long _claim; // generation in the high half, next item in the low half
    private volatile bool _stop;
    private volatile bool _rest;

    /// <summary>
    /// Starts <paramref name="lanes"/> - 1 worker threads for <paramref name="work"/>: fixed lanes when
    /// <paramref name="fixedLanes"/> is set (<see cref="RunEach"/>), else shared ones (<see cref="Run"/>).
    /// </summary>
    public VoiceLanes(IVoiceLaneWork work, int lanes, bool fixedLanes = false)
    {
        _work = work;
        _fixed = fixedLanes;
        Lanes = Math.Max(1, lanes);
        _workers = new Worker[Lanes - 1];
        for (int i = 0; i < _workers.Length; i++)
        {
            var w = new Worker(this, i + 1);
            _workers[i] = w;
            w.Thread.Start();
        }
    }

    /// <summary>Number of lanes, the asking thread's included.</summary>
    public int Lanes { get; }

    /// <summary>Runs the <paramref name="items"/> items of <paramref name="phase"/> on every lane and returns once all are done.</summary>
    public void Run(int phase, int items)
    {
        if (items <= 0) return;
        if (_fixed) throw new InvalidOperationException("Fixed lanes run each phase on every lane");
        int token = _sync.Generation + 1;
        _phase = phase;
        long done = _doneTarget += items;
        // The new token first, then the count: a lane still claiming for the last phase reads the count before the
        // claim, so it either sees the old count with its own token or the new token and stops (see TryClaim).
        Volatile.Write(ref _claim, (long)token << 32);
        Volatile.Write(ref _items, items);
        if (_rest) _rest = false;
        Interlocked.Exchange(ref _sync.Generation, token); // publishes the fields above
        WakeSleepers();
        _work.RunLane(this, phase, 0, token);
        // The one wait of the audio thread besides the synthesizer's lock: items its lanes claimed, within the block.
        AwaitAtLeast(ref _sync.Done, done);
    }

    /// <summary>
    /// Runs <paramref name="phase"/> once on every lane (fixed lanes): the workers are woken, this thread runs lane 0,
    /// then waits until every worker has finished its share. The token a lane gets grows by one per phase.
    /// </summary>
    public void RunEach(int phase)
    {
        if (!_fixed) throw new InvalidOperationException("Shared lanes claim their items");
        int token = _sync.Generation + 1;
        if (_phase != phase) _phase = phase; // the workers read this line as they wait: no write that changes nothing
        long done = _doneTarget += _workers.Length;
        if (_rest) _rest = false;
        Interlocked.Exchange(ref _sync.Generation, token); // publishes the fields above and the caller's work
        WakeSleepers();
        try
        {
            _work.RunLane(this, phase, 0, token);
        }
        finally
        {
            // The one wait of the audio thread besides the synthesizer's lock: its lanes' shares, within the block.
            // Even when its own share failed: no phase may begin while a worker still runs this one.
            AwaitAtLeast(ref _sync.Done, done);
        }
    }

    /// <summary>
    /// Wakes the workers that announced their sleep. The generation was published with a full fence, and a worker
    /// announces its sleep with one before it looks at the generation again: either this thread sees the
    /// announcement here, or the worker sees the new generation and stays up. A plain look first, because taking the
    /// flag's cache line from a spinning worker for nothing would delay every phase.
    /// </summary>
    private void WakeSleepers()
    {
        foreach (var w in _workers)
        {
            if (Volatile.Read(ref w.Sleeping) == 1 && Interlocked.Exchange(ref w.Sleeping, 0) == 1) w.Wake.Release();
        }
    }

    /// <summary>
    /// Waits until <paramref name="value"/> reaches <paramref name="target"/>, polling it a few pauses apart: the
    /// lanes hand each other work many thousand times a second, and a backing-off wait would add microseconds to each
    /// hand-off. After a long wait (the other thread was put aside) it yields now and then.
    /// </summary>
    public static void AwaitAtLeast(ref int value, int target)
    {
        int polls = 0;
        while (Volatile.Read(ref value) < target) Pause(ref polls);
    }

    /// <inheritdoc cref="AwaitAtLeast(ref int, int)"/>
    public static void AwaitAtLeast(ref long value, long target)
    {
        int polls = 0;
        while (Volatile.Read(ref value) < target) Pause(ref polls);
    }

    private static void Pause(ref int polls)
    {
        if (++polls < YieldPolls)
        {
            Thread.SpinWait(1);
            return;
        }
        polls = 0;
        Thread.Yield();
    }

    /// <summary>Claims the next <paramref name="batch"/> items of the phase of <paramref name="token"/>; false when none is left.</summary>
    public bool TryClaim(int token, int batch, out int first, out int count)
    {
        while (true)
        {
            int items = Volatile.Read(ref _items);
            long c = Volatile.Read(ref _claim);
            int next = (int)c;
            if ((int)(c >> 32) != token || next >= items)
            {
                first = count = 0;
                return false;
            }
            int take = Math.Min(batch, items - next);
            if (Interlocked.CompareExchange(ref _claim, ((long)token << 32) | (uint)(next + take), c) == c)
            {
                first = next;
                count = take;
                return true;
            }
        }
    }

    /// <summary>Reports <paramref name="count"/> claimed items as done.</summary>
    public void Done(int count) => Interlocked.Add(ref _sync.Done, count);

    /// <summary>
    /// Lets the workers sleep now instead of spinning until the next phase: for an owner that expects no phase for a
    /// while (a synthesizer whose voices are too few to share). The next phase wakes them as usual. Any thread.
    /// </summary>
    public void Rest() => _rest = true;

    /// <summary>Stops and joins the workers. Not while <see cref="Run"/> runs.</summary>
    public void Dispose()
    {
        _stop = true;
        foreach (var w in _workers)
        {
            w.Wake.Release();
            w.Thread.Join();
            w.Dispose();
        }
    }

    /// <summary>
    /// The generation that the workers poll and the count of work done that they add to, each on a cache line of its
    /// own: a write to one never takes the other's line (or the object's other fields) from the cores that read it.
    /// The count only grows, so a phase need not reset it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct SyncLines
    {
        [FieldOffset(64)] public int Generation;
        [FieldOffset(128)] public long Done;
    }

    private sealed class Worker : IDisposable
    {
        public readonly Thread Thread;
        public readonly SemaphoreSlim Wake = new(0);
        public int Sleeping;
        private readonly VoiceLanes _owner;
        private readonly int _lane;

        public Worker(VoiceLanes owner, int lane)
        {
            _owner = owner;
            _lane = lane;
            Thread = new Thread(Loop) { IsBackground = true, Name = "Sorvane render lane " + lane, Priority = ThreadPriority.AboveNormal };
        }

        public void Dispose() => Wake.Dispose();

        private void Loop()
        {
            var o = _owner;
            int seen = 0; // the generation at creation: a worker that starts late still runs the first phase
            while (true)
            {
                int polls = 0;
                int g;
                while ((g = Volatile.Read(ref o._sync.Generation)) == seen)
                {
                    if (o._stop) return;
                    if (++polls < SpinPolls && !o._rest)
                    {
                        Thread.SpinWait(PollPauses);
                        continue;
                    }
                    Interlocked.Exchange(ref Sleeping, 1); // a full fence: the look below cannot pass it
                    if (Volatile.Read(ref o._sync.Generation) != seen || o._stop)
                    {
                        // The publisher may have taken the announcement already and released the semaphore: consume it.
                        if (Interlocked.Exchange(ref Sleeping, 0) == 0) Wake.Wait();
                        continue;
                    }
                    Wake.Wait();
                    polls = 0;
                }
                if (o._stop) return;
                seen = g;
                // Shared lanes: the phase read here may already be a later one's, its claims then fail on the token,
                // harmlessly. Fixed lanes: no phase begins before every lane finished the last one.
                try
                {
                    o._work.RunLane(o, Volatile.Read(ref o._phase), _lane, g);
                }
                catch (Exception)
                {
                    // The work reports its own failures; one that escapes must not end the process or the lane.
                }
                finally
                {
                    if (o._fixed) o.Done(1);
                }
            }
        }
    }
}
