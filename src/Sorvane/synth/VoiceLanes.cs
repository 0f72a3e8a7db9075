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
/// for the next phase, spinning briefly and then asleep. A phase is published by bumping a generation counter; every
/// lane then claims items from a shared counter tagged with that generation, so a lane that comes late (or was put
/// aside by the system) finds nothing left instead of holding the others up, and one from an earlier phase can never
/// take an item of a later one. The asking thread does items too, then waits at a lock-free barrier (the count of
/// items done) until the last claimed item is finished. Nothing is allocated per phase.
/// </summary>
/// <remarks>
/// <see cref="Run"/> is called by one thread only (the audio thread, under the synthesizer's lock). The lanes never lock;
/// a sleeping worker is woken through its semaphore, which only a worker that announced its sleep needs.
/// </remarks>
internal sealed class VoiceLanes : IDisposable
{
    /// <summary>Polls of the generation before a worker goes to sleep (each about a microsecond).</summary>
    private const int SpinPolls = 200;

    private readonly IVoiceLaneWork _work;
    private readonly Worker[] _workers;
    private int _generation;
    private int _phase;
    private int _items;
    private int _done;
    private long _claim; // generation in the high half, next item in the low half
    private volatile bool _stop;

    /// <summary>Starts <paramref name="lanes"/> - 1 worker threads for <paramref name="work"/>.</summary>
    public VoiceLanes(IVoiceLaneWork work, int lanes)
    {
        _work = work;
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
        int token = _generation + 1;
        _phase = phase;
        Volatile.Write(ref _done, 0);
        // The new token first, then the count: a lane still claiming for the last phase reads the count before the
        // claim, so it either sees the old count with its own token or the new token and stops (see TryClaim).
        Volatile.Write(ref _claim, (long)token << 32);
        Volatile.Write(ref _items, items);
        Interlocked.Exchange(ref _generation, token); // publishes the fields above
        foreach (var w in _workers)
        {
            if (Interlocked.Exchange(ref w.Sleeping, 0) == 1) w.Wake.Release();
        }
        _work.RunLane(this, phase, 0, token);
        // The one wait of the audio thread besides the synthesizer's lock: items its lanes claimed, within the block.
        var spin = default(SpinWait);
        while (Volatile.Read(ref _done) < items) spin.SpinOnce(sleep1Threshold: -1);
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
    public void Done(int count) => Interlocked.Add(ref _done, count);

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
            int seen = Volatile.Read(ref o._generation);
            while (true)
            {
                int polls = 0;
                int g;
                while ((g = Volatile.Read(ref o._generation)) == seen)
                {
                    if (o._stop) return;
                    if (++polls < SpinPolls)
                    {
                        Thread.SpinWait(30);
                        continue;
                    }
                    Interlocked.Exchange(ref Sleeping, 1); // a full fence: the look below cannot pass it
                    if (Volatile.Read(ref o._generation) != seen || o._stop)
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
                // The phase read here may already be a later one's: its claims then fail on the token, harmlessly.
                o._work.RunLane(o, Volatile.Read(ref o._phase), _lane, g);
            }
        }
    }
}
