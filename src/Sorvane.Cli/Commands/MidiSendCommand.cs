/*
 * Sends the channel messages of a MIDI file to one output, each at its time in the song. Run loads
 * the file before it touches a device, then opens either a named output or a virtual port; both
 * give a device number that the sending and closing calls share. A stopwatch paces the loop
 * against each event's RealTime in milliseconds. At the end of the song or on Ctrl+C it silences
 * all 16 channels, then waits briefly and closes the output.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Sorvane.Midi;
using Sorvane.Players;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane midi send FILE --output NAME</c>: plays a MIDI file to an output device in time.</summary>
public sealed class MidiSendCommand : CliCommand
{
    private readonly Argument<string> _file = CliOptions.Path("FILE", "The MIDI file");

    private readonly Option<string> _output = new("--output", "-o")
    {
        Description = "The output device: its name, or a part of it that names one device",
        HelpName = "NAME",
    };

    /// <summary>
    /// The validator in the constructor allows exactly one of this and --output.
    /// </summary>
    private readonly Option<string> _virtual = new("--virtual")
    {
        Description = "Instead of --output, send through a virtual output port of this name that other programs receive from",
        HelpName = "NAME",
    };

    // A listener that re-opens its inputs every second has connected to a new virtual port by then.
    private const int VirtualStartMs = 1500;

    /// <summary>Makes the command.</summary>
    public MidiSendCommand() : base("send", "Play a MIDI file to a MIDI output device in time (Ctrl+C stops it).",
        "sorvane midi send song.mid --output \"USB MIDI\"", "sorvane midi send song.mid --virtual sorvane")
    {
        Add(_file);
        Add(_output);
        Add(_virtual);
        Validators.Add(r =>
        {
            // The two tests are equal when both options are given or neither is, and both cases
            // are errors. Run relies on this when it takes --output as required once --virtual is
            // absent.
            if ((r.GetValue(_output) is null) == (r.GetValue(_virtual) is null))
                r.AddError("give one of --output NAME and --virtual NAME");
        });
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string file = parse.GetRequiredValue(_file);
        string? virtualName = parse.GetValue(_virtual);
        // Note-offs are kept because the receiving device needs them to end each note; Load leaves
        // them out by default.
        var load = MidiFiles.Load(file, out string why, keepNoteOff: true);
        if (load is null) return Fail(why);
        if (MidiDevices.Open() is { } reason) return Fail(reason);
        int device;
        string deviceName;
        if (virtualName is not null)
        {
            ZezeVuredove.SYNO_OpenVirtualOut(virtualName);
            // The open call reports through SYNO_LastStatus, so the status is read straight after
            // it, before another call is made.
            if (ZezeVuredove.SYNO_LastStatus != PluginError.OK)
                return Fail("the virtual port '" + virtualName + "' did not open (status " + ZezeVuredove.StatusName(ZezeVuredove.SYNO_LastStatus) + ")");
            device = ZezeVuredove.VirtualOutput;
            deviceName = "the virtual port " + virtualName;
            // The wait comes before the stopwatch starts. Otherwise it would use up song time, and
            // the events of the first 1.5 s would all leave in one burst.
            Thread.Sleep(VirtualStartMs);
        }
        else
        {
            var outputs = MidiDevices.Names(outputs: true);
            device = MidiDevices.Find(outputs, parse.GetRequiredValue(_output), "output", out reason);
            // Find gives a negative index, with the reason, when the text does not settle on one
            // device.
            if (device < 0) return Fail(reason);
            ZezeVuredove.SYNO_OpenOut(device);
            if (ZezeVuredove.SYNO_LastStatus != PluginError.OK)
                return Fail("'" + outputs[device] + "' did not open (status " + ZezeVuredove.StatusName(ZezeVuredove.SYNO_LastStatus) + ")");
            deviceName = outputs[device];
        }

        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl+C only sets the flag, which the wait below notices; a second leaves
            // Cancel false and ends the process, without the silencing messages.
            e.Cancel = !interrupted;
            interrupted = true;
        };
        Console.CancelKeyPress += onCancel;
        int sent = 0;
        var wall = Stopwatch.StartNew();
        try
        {
            foreach (var e in load.SYNO_MidiEvents!)
            {
                if (!IsChannelMessage(e.Command)) continue;
                // Sleeps are cut to 20 ms so that Ctrl+C is noticed soon: an event 50 ms ahead
                // waits about 20, 20 and 10 ms. With less than 1 ms left the cast gives 0, and the
                // loop just yields until the time comes. An event already due is sent without
                // waiting.
                while (!interrupted && wall.Elapsed.TotalMilliseconds < e.RealTime)
                    Thread.Sleep(Math.Clamp((int)(e.RealTime - wall.Elapsed.TotalMilliseconds), 0, 20));
                if (interrupted) break;
                // This loop has done the waiting, so the event must not carry a delay of its own
                // on top.
                e.Delay = 0;
                ZezeVuredove.SYNO_PlayEvent(e, device);
                sent++;
            }
            // Nothing left sounding on the device.
            for (int channel = 0; channel < 16; channel++)
            {
                // Reached after Ctrl+C too, as the break leaves only the event loop. Sustain is
                // released first because a device may hold notes under the pedal in spite of
                // AllNotesOff.
                ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.ControlChange, Channel = channel, Controller = SYNOController.Sustain, Value = 0 }, device);
                ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.ControlChange, Channel = channel, Controller = SYNOController.AllNotesOff, Value = 0 }, device);
            }
        }
        finally
        {
            // From here on this handler no longer holds back Ctrl+C. The finally block also closes
            // the output when sending throws.
            Console.CancelKeyPress -= onCancel;
            Thread.Sleep(100); // what was written leaves with the next periods of the MIDI system
            ZezeVuredove.SYNO_CloseOut(device);
        }
        // The stopwatch is still running, so the time printed includes the 100 ms wait before
        // closing.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "sent {0} messages of {1} to {2} in {3:F3} s{4}",
            sent, file, deviceName, wall.Elapsed.TotalSeconds, interrupted ? " (interrupted)" : ""));
        return interrupted ? Interrupted : 0;
    }

    /// <summary>
    /// The channel voice messages of the MIDI standard, status bytes 0x80 to 0xEF. Meta events and
    /// system exclusive messages fall outside and are not sent.
    /// </summary>
    private static bool IsChannelMessage(SYNOCommand command) => command is SYNOCommand.NoteOn or SYNOCommand.NoteOff
        or SYNOCommand.KeyAfterTouch or SYNOCommand.ControlChange or SYNOCommand.PatchChange
        or SYNOCommand.ChannelAfterTouch or SYNOCommand.PitchWheelChange;
}
