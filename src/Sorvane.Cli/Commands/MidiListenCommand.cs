/*
 * Plays incoming MIDI messages on a live synthesizer and prints them, until Ctrl+C, the time limit
 * or the end of the host's frames. Run opens the device library, resolves the optional input name,
 * starts the audio plugin and a live PlayerRig, and only then subscribes OnMessage and opens the
 * inputs. OnMessage plays each event on the library's thread and queues it; the loop on the main
 * thread drains the queue, prints, and re-opens the inputs. Teardown runs the other way: the
 * inputs are detached and closed before the rig is disposed.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Midi;
using Sorvane.Players;

namespace Sorvane.Cli.Commands;

/// <summary>
/// <c>sorvane midi listen --soundfont SF [--input NAME]</c>: plays what the MIDI inputs send on the synthesizer in
/// real time through the audio plugin and prints every message, one per line, until Ctrl+C.
/// </summary>
/// <remarks>
/// Messages are played on the device library's thread as they arrive; the main thread prints them and re-opens the
/// inputs every second, so a keyboard plugged in while listening is heard too.
/// </remarks>
public sealed class MidiListenCommand : CliCommand
{
    /// <summary>
    /// The 1500 ms that midi send waits after opening a virtual port counts on this period; a value
    /// above 1.5 would outlast that wait.
    /// </summary>
    private const double RefreshSeconds = 1.0;

    private readonly Option<string> _soundFont = new("--soundfont", "--sf")
    {
        Description = "An SF2 file, or the name of a packaged SoundFont (required)",
        HelpName = "SF",
        Required = true,
    };

    private readonly Option<string> _input = new("--input", "-i")
    {
        Description = "Only this input device: its name, or a part of it that names one device (default: every input)",
        HelpName = "NAME",
    };

    /// <summary>
    /// Zero means no limit: it is what Run gets when the option is absent, and the loop skips the
    /// time test for it.
    /// </summary>
    private readonly Option<double> _seconds = new("--seconds")
    {
        Description = "Stop after this many seconds (default: until Ctrl+C)",
        HelpName = "S",
        CustomParser = r => CliOptions.ParseDouble(r, 0.1, 1e7, "--seconds must be a number of seconds from 0.1") ?? 0,
    };

    private readonly Option<string> _resources = new("--resources")
    {
        Description = "The resources folder that holds packaged SoundFonts (default: the app's)",
        HelpName = "DIR",
    };

    /// <summary>Makes the command.</summary>
    public MidiListenCommand() : base("listen", "Play what the MIDI inputs send on the synthesizer and print each message (Ctrl+C stops).",
        "sorvane midi listen --soundfont /usr/share/sounds/sf2/TimGM6mb.sf2",
        "sorvane midi listen --sf SorvaneGM --input \"USB MIDI\"")
    {
        Add(_soundFont);
        Add(_input);
        Add(_seconds);
        Add(_resources);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string? inputName = parse.GetValue(_input);
        double seconds = parse.GetValue(_seconds);
        // Open returns null on success and the reason on failure. It comes before the device names
        // are asked for.
        if (MidiDevices.Open() is { } reason) return Fail(reason);
        string? wantedName = null;
        int origin = -1; // of the one input listened to; read on the library's thread
        // A named input has to be present now, since a negative index from Find ends the command.
        // Without a name, listening starts even with nothing plugged in.
        if (inputName is not null)
        {
            var present = MidiDevices.Names(outputs: false);
            int wanted = MidiDevices.Find(present, inputName, "input", out reason);
            if (wanted < 0) return Fail(reason);
            wantedName = present[wanted];
            // Events carry their origin in Source, not a list index, so the index is translated
            // here, before OnMessage can run and compare against it.
            origin = ZezeVuredove.SYNO_GetInpOrigin(wanted);
        }
        // The native backend has to be chosen before OboeManager.Initialize and before the rig
        // starts its stream.
        if (!AudioBackend.UseNative()) return Fail("the audio plugin oboetarvo cannot be loaded (build it with scripts/build-native.sh, or set SORVANE_OBOETARVO)");
        OboeManager.Initialize();
        var options = new PlayerOptions { SoundFont = parse.GetRequiredValue(_soundFont), Resources = parse.GetValue(_resources) };
        var (rig, failure) = PlayerRig.StartLive(options);
        if (rig is null) return Fail(failure ?? "not started");

        // Filled on the library's thread and emptied on the main one, hence a concurrent queue.
        var arrived = new ConcurrentQueue<SYNOEvent>();
        var player = rig.Player;
        // All inputs are opened even with --input, so the choice of device is made here, message
        // by message. The event is played before it is queued, and printing is left to the main
        // thread, so a slow console does not hold up the sound.
        void OnMessage(SYNOEvent e)
        {
            if (wantedName is not null && e.Source != (uint)origin) return;
            player.SYNO_PlayDirectEvent(e, true);
            arrived.Enqueue(e);
        }

        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl+C finds the flag false, so Cancel becomes true and the loop can end
            // in order. The second finds it true, Cancel stays false and the process ends at once.
            e.Cancel = !interrupted;
            interrupted = true;
        };
        Console.CancelKeyPress += onCancel;
        // Subscribed before real-time reading starts and the inputs open, so that the first
        // message already has a listener.
        ZezeVuredove.OnActionInputMidi += OnMessage;
        ZezeVuredove.SYNO_SetRealTimeRead();
        using (rig)
        {
            // This try sits inside the using block so that its finally detaches OnMessage before
            // the rig, and the player it uses, is disposed.
            try
            {
                if (player.oboeAudioStream is null) return Fail("no audio output (" + Reasons.Text(rig.LastWarning("the stream did not open")) + ")");
                ZezeVuredove.SYNO_OpenAllInp();
                var names = MidiDevices.Names(outputs: false);
                // Status lines go to standard error, which leaves standard output with the
                // messages alone for a pipe or a file.
                Console.Error.WriteLine(wantedName is not null
                    ? "listening to '" + wantedName + "' (Ctrl+C stops)"
                    : names.Count == 0 ? "no MIDI input yet: listening for one (Ctrl+C stops)"
                    : "listening to " + string.Join(", ", names.Select(n => "'" + n + "'")) + " (Ctrl+C stops)");
                var wall = Stopwatch.StartNew();
                double refreshAt = RefreshSeconds;
                int count = 0;
                // Frame is tested last, so the host gets no further frame once Ctrl+C or the time
                // limit has come; a false result from it ends the loop as well.
                while (!interrupted && (seconds <= 0 || wall.Elapsed.TotalSeconds < seconds) && rig.Host.Frame())
                {
                    while (arrived.TryDequeue(out var e))
                    {
                        Console.WriteLine(e.ToString());
                        count++;
                    }
                    if (wall.Elapsed.TotalSeconds >= refreshAt)
                    {
                        // Counted from now, not from the time that was due: a refresh made at 3.4
                        // s sets the next for 4.4 s, so a slow pass is not followed by a burst of
                        // refreshes.
                        refreshAt = wall.Elapsed.TotalSeconds + RefreshSeconds;
                        ZezeVuredove.SYNO_OpenAllInp();
                    }
                }
                // Reading stops before the last drain, so that messages still queued when the loop
                // ended are printed and counted.
                ZezeVuredove.SYNO_UnsetRealTimeRead();
                while (arrived.TryDequeue(out var e))
                {
                    Console.WriteLine(e.ToString());
                    count++;
                }
                // The terminal echoes "^C" without a line break; the summary then starts on its
                // own line.
                if (interrupted && !Console.IsErrorRedirected) Console.Error.WriteLine();
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} messages in {1:F1} s{2}",
                    count, wall.Elapsed.TotalSeconds, interrupted ? " (interrupted)" : ""));
                // Reaching --seconds is a normal end and gives 0; only Ctrl+C gives the
                // Interrupted exit code.
                return interrupted ? Interrupted : 0;
            }
            finally
            {
                // Repeated after a normal end, but needed here for the early return and for
                // exceptions, which skip the call above.
                ZezeVuredove.SYNO_UnsetRealTimeRead();
                ZezeVuredove.OnActionInputMidi -= OnMessage;
                ZezeVuredove.SYNO_CloseAllInp();
                Console.CancelKeyPress -= onCancel;
            }
        }
    }
}
