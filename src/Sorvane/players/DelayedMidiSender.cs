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

    private readonly Action<int, ulong> _write;
    private readonly object _lock = new();
    private readonly PriorityQueue<(int Device, ulong Data), (long Due, long Order)> _queue = new(64);
    private long _order;
    private Thread? _thread;

    public DelayedMidiSender(Action<int, ulong> write) => _write = write;

    /// <summary>Sends waiting to be written.</summary>
    public int Count
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>Queues a send <paramref name="delayMs"/> milliseconds from now on the engine's clock.</summary>
    public void Post(int device, ulong data, long delayMs)
    {
        var clock = Clock.Current;
        long due = clock.StopwatchTimestamp + delayMs * clock.StopwatchFrequency / 1000;
        lock (_lock)
        {
            _queue.Enqueue((device, data), (due, _order++));
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "MIDI delayed sends" };
                _thread.Start();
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
        while (true)
        {
            int device;
            ulong data;
            lock (_lock)
            {
                while (true)
                {
                    if (_queue.TryPeek(out var send, out var key))
                    {
                        var clock = Clock.Current;
                        long left = key.Due - clock.StopwatchTimestamp;
                        if (left <= 0)
                        {
                            _queue.Dequeue();
                            device = send.Device;
                            data = send.Data;
                            break;
                        }
                        // Rounded up: a send never leaves before its time.
                        long wait = (left * 1000 + clock.StopwatchFrequency - 1) / clock.StopwatchFrequency;
                        Monitor.Wait(_lock, (int)Math.Min(wait, MaxWaitMs));
                    }
                    else
                    {
                        Monitor.Wait(_lock);
                    }
                }
            }
            try { _write(device, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
