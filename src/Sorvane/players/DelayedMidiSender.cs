using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Players;

/// <summary>
/// Writes delayed MIDI sends to their output when they fall due, from one thread with a timed queue: sends due at
/// the same moment keep the order they were posted in.
/// </summary>
/// <remarks>Any thread may post. The thread starts with the first post and sleeps while nothing waits.</remarks>
internal sealed class DelayedMidiSender
{
    /// <summary>The sender of <see cref="ZezeVuredove.SYNO_PlayEvent"/>.</summary>
    public static readonly DelayedMidiSender Shared = new(ZezeVuredove.Write);

    // Longest sleep between two looks at the clock: a manual clock moves without waking the thread.
    private const int MaxWaitMs = 20;

    // The last stretch before a send is due, spent yielding instead of sleeping.
    private const int SpinMs = 2;

    private readonly Action<int, ulong> _write;
    private readonly Clock? _clock;
    private readonly object _lock = new();
    private readonly PriorityQueue<(int Device, ulong Data), (long Due, long Order)> _queue = new(64);
    private long _order;
    private Thread? _thread;

    /// <summary>A sender that writes with <paramref name="write"/>, timed on <paramref name="clock"/> (the engine's clock when null).</summary>
    public DelayedMidiSender(Action<int, ulong> write, Clock? clock = null)
    {
        _write = write;
        _clock = clock;
    }

    private Clock Now => _clock ?? Clock.Current;

    /// <summary>How late the last send was written after its due time, in stopwatch ticks of the engine's clock.</summary>
    public long LastLateness => Interlocked.Read(ref _lastLateness);

    private long _lastLateness;

    /// <summary>Sends waiting to be written.</summary>
    public int Count
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>Queues a send <paramref name="delayMs"/> milliseconds from now on the engine's clock.</summary>
    public void Post(int device, ulong data, long delayMs)
    {
        var clock = Now;
        long due = clock.StopwatchTimestamp + delayMs * clock.StopwatchFrequency / 1000;
        lock (_lock)
        {
            _queue.Enqueue((device, data), (due, _order++));
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "MIDI delayed sends" };
                // The thread outlives the caller's host: it carries no flow of its own, so that it reads the clock of
                // the living host (as a plugin's thread does), not that of the host it was first started under.
                _thread.UnsafeStart();
            }
            else
            {
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>Drops every waiting send.</summary>
    public void Clear()
    {
        lock (_lock) _queue.Clear();
    }

    private void Run()
    {
        RealTimePriority.TryRaise();
        while (true)
        {
            int device;
            ulong data;
            long due;
            lock (_lock)
            {
                while (true)
                {
                    if (_queue.TryPeek(out var send, out var key))
                    {
                        var clock = Now;
                        long left = key.Due - clock.StopwatchTimestamp;
                        if (left <= 0)
                        {
                            _queue.Dequeue();
                            due = key.Due;
                            device = send.Device;
                            data = send.Data;
                            break;
                        }
                        // Sleep until about 2 ms before the send is due, then yield until it is: a sleep alone
                        // wakes late by the scheduler's slack, and a send never leaves before its time.
                        long wait = left * 1000 / clock.StopwatchFrequency - SpinMs;
                        if (wait > 0)
                        {
                            Monitor.Wait(_lock, (int)Math.Min(wait, MaxWaitMs));
                        }
                        else
                        {
                            Monitor.Exit(_lock);
                            Thread.Yield();
                            Monitor.Enter(_lock);
                        }
                    }
                    else
                    {
                        Monitor.Wait(_lock);
                    }
                }
            }
            Interlocked.Exchange(ref _lastLateness, Now.StopwatchTimestamp - due);
            try { _write(device, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
