namespace Sorvane.Synth;

/// <summary>The work a synthesizer hands to its render lanes: one call per lane and phase of a block.</summary>
internal interface IVoiceLaneWork
{
    /// <summary>Runs lane <paramref name="lane"/> of <paramref name="lanes"/> for <paramref name="phase"/>. Must not throw.</summary>
    void RunLane(int phase, int lane, int lanes);
}

/// <summary>
/// Worker threads that share a block's work with the thread that asks for it: a synthesizer's voices beside its audio
/// thread, or a batch render's players. The audio thread is lane 0; lanes
/// 1..N-1 are threads of their own that wait for the next phase, spinning briefly and then asleep. A phase is
/// published by bumping a generation counter; the audio thread does its own lane, then waits at a lock-free barrier
/// (a count of finished lanes) until every lane is done. Nothing is allocated per phase.
/// </summary>
/// <remarks>
/// <see cref="Run"/> is called by the audio thread only, under the synthesizer's lock. The lanes never lock; a sleeping
/// worker is woken through its semaphore, which only a worker that announced its sleep needs.
/// </remarks>
internal sealed class VoiceLanes : IDisposable
{
    /// <summary>Polls of the generation before a worker goes to sleep (each about a microsecond).</summary>
    private const int SpinPolls = 200;

    private readonly IVoiceLaneWork _work;
    private readonly Worker[] _workers;
    private int _generation;
    private int _phase;
    private int _done;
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

    /// <summary>Number of lanes, the audio thread's included.</summary>
    public int Lanes { get; }

    /// <summary>Runs <paramref name="phase"/> on every lane and returns once all are done. Audio thread.</summary>
    public void Run(int phase)
    {
        _phase = phase;
        Volatile.Write(ref _done, 0);
        Interlocked.Increment(ref _generation);
        foreach (var w in _workers)
        {
            if (Interlocked.Exchange(ref w.Sleeping, 0) == 1) w.Wake.Release();
        }
        _work.RunLane(phase, 0, Lanes);
        // The one wait of the audio thread besides the synthesizer's lock: its own lanes, within the block.
        var spin = default(SpinWait);
        while (Volatile.Read(ref _done) < _workers.Length) spin.SpinOnce(sleep1Threshold: -1);
    }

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

        /// <summary>Releases the wake-up semaphore, once the thread has ended.</summary>
        public void Dispose() => Wake.Dispose();

        public Worker(VoiceLanes owner, int lane)
        {
            _owner = owner;
            _lane = lane;
            Thread = new Thread(Loop) { IsBackground = true, Name = "Sorvane render lane " + lane, Priority = ThreadPriority.AboveNormal };
        }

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
                    // Announce the sleep, then look again: a phase published in between is never missed.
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
                o._work.RunLane(o._phase, _lane, o.Lanes);
                Interlocked.Increment(ref o._done);
            }
        }
    }
}
