/*
 * Starts a private JACK server and a MIDI reader, then takes three measurements in turn: messages
 * injected straight into the device library, notes sent through JACK and back one at a time, and a
 * batch of delayed sends. The injected messages run on the calling thread, which allows
 * per-message timing and byte counts; the other two record timestamps in the reader's event
 * handler. The exit code is 0 only if the arrival time, the delayed sends and the allocation count
 * all meet their targets. The server is shut down and the global state reset at the end in either
 * case.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Players;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Logging;

namespace Sorvane.Bench;

/// <summary>
/// The MIDI device path on a JACK server of its own (dummy driver, 64-frame periods): from a message arriving at the
/// device library to the note starting on the input reader's synthesizer, the bytes allocated per message, the
/// trip through JACK from our output port to our input port, and how late delayed sends leave.
/// </summary>
public sealed unsafe class MidiDevicesBenchmark : IBenchmark
{
    private const double TargetArrivalMs = 1.0;
    private const double TargetDelayLateMs = 5.0;
    private const int Messages = 20000;

    public string Name => "mididevices";

    public string Summary => "MIDI devices over JACK: arrival to note start, bytes per message, JACK round trip, lateness of delayed sends";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        // Looks for the generated SoundFont relative to the resources folder; if that folder or
        // the file is not found, the system one is used.
        string sf = Path.Combine(RenderBenchmark.FindResources() is { } r ? Path.GetFullPath(Path.Combine(r, "..", "..", "..", "tools", "generated")) : "", "SorvaneGM.sf2");
        if (!File.Exists(sf)) sf = "/usr/share/sounds/sf2/TimGM6mb.sf2";
        bool wasConsole = Log.ToConsole;
        Log.ToConsole = false;
        JackServer jack;
        // Only the failures expected when the server cannot be started are turned into a message;
        // other exceptions pass through.
        try { jack = JackServer.Start(); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("mididevices: a JACK server is needed (jackd2, scripts/setup.sh): " + ex.Message);
            return 1;
        }
        try
        {
            if (!ZezeVuredove.LibraryLoaded)
            {
                Console.Error.WriteLine("mididevices: the device library is needed (scripts/build-native.sh): " + ZezeVuredove.LoadProblem);
                return 1;
            }
            if (!RenderBenchmark.UseSf2(sf))
            {
                Console.Error.WriteLine("mididevices: no SoundFont at " + sf);
                return 1;
            }
            using var host = HeadlessHost.ForTests(0.01);
            var reader = new GameObject("Reader").AddComponent<MidiInReader>();
            reader.SYNO_CorePlayer = true;
            reader.SYNO_EnableFreeSynthRate = true;
            reader.OutputRate = 48000;
            reader.indexBuffSize = 2;
            reader.SYNO_AutoCleanVoiceLimit = 64;
            host.Frame();
            if (!reader.MidiKeyboardReady || ZezeVuredove.SYNO_LastStatus != PluginError.OK)
            {
                Console.Error.WriteLine("mididevices: the device library did not start: " + ZezeVuredove.StatusName(ZezeVuredove.SYNO_LastStatus));
                return 1;
            }
            // The length of one audio block, printed next to the arrival time because a started
            // note is heard only once a later block renders it.
            double blockMs = 1000.0 * reader.DspBufferSize / reader.OutputRate;
            // Delayed sends wait on the engine's clock: the real one from here on.
            Tarvo.Time.Clock.Current = new Tarvo.Time.RealClock();
            long voices = 0;
            // Replaced by the timestamping handler before the JACK part.
            reader.OnEventInputMidi = _ => voices++;
            reader.SYNO_RealTimeRead = true;

            // Arrival to note start: the library hands the message to the reader on the arriving thread, which starts
            // the voice under the synthesizer lock before the call returns.
            var f = ZezeVuredove.Functions!;
            byte* bytes = stackalloc byte[3];
            var times = new double[Messages];
            // Blocks of the reader's synthesizer now and then, so that voices end and the voice list stays the size a player sees.
            var block = new float[2 * reader.DspBufferSize];
            // Overwritten in each pass, as are the times, so the figures reported come from the
            // fourth pass alone.
            long allocated = 0;
            for (int pass = 0; pass < 4; pass++) // the first passes warm up
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Messages; i++)
                {
                    // Even messages are note-ons and odd ones the matching note-offs: i = 50 and i
                    // = 51 both give key 48 + 25 % 24 = 49.
                    bool on = i % 2 == 0;
                    bytes[0] = (byte)(on ? 0x90 : 0x80);
                    bytes[1] = (byte)(48 + i / 2 % 24);
                    bytes[2] = (byte)(on ? 100 : 0);
                    long t0 = Stopwatch.GetTimestamp();
                    // The three bytes go in as if a device had sent them; the call returns after
                    // the reader has handled the message.
                    f.SYNOTestReceive(bytes, 3, 0);
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // Runs outside the timed interval, but its allocations do count towards the
                    // pass.
                    if (i % 256 == 255) reader.OnAudioData(block, reader.DspBufferSize);
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Keeps the even entries, which are the note-ons; the note-offs start no voice.
            double[] noteOns = [.. times.Where((_, i) => i % 2 == 0)];
            Array.Sort(noteOns);
            // With 10000 note-ons the 99th percentile is the entry at index 9900 of the sorted
            // times.
            double p50 = noteOns[noteOns.Length / 2], p99 = noteOns[(int)(noteOns.Length * 0.99)], max = noteOns[^1];
            Console.WriteLine(string.Format(ci, "arrival to note start (note-ons, callback mode): median {0:F3} ms, p99 {1:F3} ms, max {2:F3} ms; then one audio block of {3:F2} ms",
                p50, p99, max, blockMs));
            bool allocationOk = allocated == 0;
            Console.WriteLine(string.Format(ci, "managed bytes allocated per message once warm: {0:F1} ({1} messages; target 0) {2}",
                (double)allocated / Messages, Messages, allocationOk ? "ok" : "MISSED"));

            // Through JACK: our virtual output port, connected to our input, in callback mode.
            ZezeVuredove.SYNO_OpenVirtualOut("sorvane-bench");
            ZezeVuredove.SYNO_OpenAllInp();
            Thread.Sleep(100);
            // Timestamps in order of arrival, shared by both JACK measurements.
            var arrived = new long[1000];
            int count = 0;
            // Claims the next slot atomically. Arrivals beyond the array's length all land in the
            // last slot instead of throwing.
            void OnArrive(SYNOEvent _) => arrived[Math.Min(Interlocked.Increment(ref count) - 1, arrived.Length - 1)] = Stopwatch.GetTimestamp();
            reader.OnEventInputMidi = OnArrive;
            var trips = new List<double>();
            for (int i = 0; i < arrived.Length; i++)
            {
                long sent = Stopwatch.GetTimestamp();
                ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 60 + i % 12, Velocity = 80 }, ZezeVuredove.VirtualOutput);
                // Sends the next note only after this one has arrived, so slot i belongs to send
                // i. A note missing for a second ends the loop, because later slots would no
                // longer match.
                if (!SpinWait.SpinUntil(() => Volatile.Read(ref count) > i, 1000)) break;
                trips.Add(Stopwatch.GetElapsedTime(sent, arrived[i]).TotalMilliseconds);
                Thread.Sleep(1);
            }
            trips.Sort();
            if (trips.Count > 0)
                Console.WriteLine(string.Format(ci, "JACK trip from our output port to our input port: median {0:F3} ms, p99 {1:F3} ms ({2} of {3} arrived; 64-frame periods of {4:F2} ms)",
                    trips[trips.Count / 2], trips[(int)(trips.Count * 0.99)], trips.Count, arrived.Length, 64000.0 / 48000));

            // Delayed sends: how long after their delay they arrive (the JACK trip included).
            count = 0;
            // Fewer than the slots in the arrival array, whose leading entries are overwritten
            // from 0 because the count was just reset.
            const int Delayed = 200;
            var due = new long[Delayed];
            for (int i = 0; i < Delayed; i++)
            {
                // Delays climb from 10 to 505 ms in steps of 5 and then start over: i = 99 waits
                // 505 ms and i = 100 waits 10 ms. Due times are therefore not in send order, and
                // must be sorted before they are matched with arrivals.
                long delay = 10 + i * 5 % 500;
                // Converts the delay from milliseconds to stopwatch ticks, counted from just
                // before the send.
                due[i] = Stopwatch.GetTimestamp() + delay * Stopwatch.Frequency / 1000;
                ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 40 + i % 40, Velocity = 1 + i % 120, Delay = delay }, ZezeVuredove.VirtualOutput);
            }
            SpinWait.SpinUntil(() => Volatile.Read(ref count) >= Delayed, 5000);
            // Matched by order of due time: sends due later arrive later.
            long[] dueSorted = [.. due.Order()];
            var late = new List<double>();
            // Bounds the comparison to what arrived, so a timeout leaves fewer results instead of
            // reading stale slots.
            int got = Math.Min(Volatile.Read(ref count), Delayed);
            bool early = false;
            for (int i = 0; i < got; i++)
            {
                double ms = (arrived[i] - dueSorted[i]) * 1000.0 / Stopwatch.Frequency;
                // An arrival before its due time fails the check, however small the lead.
                if (ms < 0) early = true;
                late.Add(ms);
            }
            late.Sort();
            Console.WriteLine(string.Format(ci, "the last delayed send left its sender {0:F3} ms after its due time",
                DelayedMidiSender.Shared.LastLateness * 1000.0 / Stopwatch.Frequency));
            // The count is tested first, so the percentile is never looked up in a list that is
            // empty or short.
            bool delayOk = late.Count == Delayed && !early && late[(int)(late.Count * 0.99)] <= TargetDelayLateMs;
            if (late.Count > 0)
                Console.WriteLine(string.Format(ci, "delayed sends arrive after their delay by: median {0:F3} ms, p99 {1:F3} ms, max {2:F3} ms; {3} of {4} arrived, {5} early (target within {6:F0} ms) {7}",
                    late[late.Count / 2], late[(int)(late.Count * 0.99)], late[^1], late.Count, Delayed, early ? "some" : "none", TargetDelayLateMs, delayOk ? "ok" : "MISSED"));

            // The 1 ms limit applies to the arrival time alone; the audio block is not added to
            // the figure compared.
            bool arrivalOk = p99 < TargetArrivalMs;
            Console.WriteLine(string.Format(ci, "arrival to note start p99 {0:F3} ms (target under {1:F1} ms plus one block) {2}", p99, TargetArrivalMs, arrivalOk ? "ok" : "MISSED"));
            reader.SYNO_RealTimeRead = false;
            ZezeVuredove.SYNO_Terminate();
            return arrivalOk && delayOk && allocationOk ? 0 : 1;
        }
        finally
        {
            // The headless host is declared inside the try block, so it has already been disposed
            // when the server goes down.
            jack.Dispose();
            Log.ToConsole = wasConsole;
            RavoVedizeGlobal.ResetState();
        }
    }
}
