/*
 * Runs the MIDI device commands against a JACK server started by the test, with virtual ports
 * playing the part of the hardware. The ports and the command share the static state of
 * ZezeVuredove within one process, so StartJack has to come before any port is opened, and a port
 * stays visible to the commands run after it. Dispose shuts the library down first and the server
 * second. Listen runs on a second thread, because the test has to send notes while the command is
 * waiting for them.
 */
using System.Text.Json;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.Tests.Players;

namespace Sorvane.Cli.Tests;

/// <summary>
/// <c>midi devices</c>, <c>midi send</c> and <c>midi listen</c> over a JACK server of the test's own; the test's
/// virtual ports (in the same device library the command uses) stand for a keyboard and a sound module.
/// </summary>
public sealed class MidiDeviceCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sorvane-cli-midi-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until StartJack, as one test first needs the state in which no server runs.
    /// </summary>
    private JackServer? _jack;

    public MidiDeviceCommandTests()
    {
        Directory.CreateDirectory(_dir);
        // SDL's dummy driver lets the commands open an audio output on a machine without a sound
        // card.
        Environment.SetEnvironmentVariable("SDL_AUDIODRIVER", "dummy");
    }

    public void Dispose()
    {
        // The library is a client of the server, so it lets go of its connection while the server
        // still runs.
        ZezeVuredove.SYNO_Terminate();
        _jack?.Dispose();
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private void StartJack()
    {
        // The server has to be up before SYNO_Init, which looks for a MIDI system to connect to.
        _jack = JackServer.Start();
        Assert.True(ZezeVuredove.SYNO_Init());
        Assert.Equal(PluginError.OK, ZezeVuredove.SYNO_LastStatus);
    }

    [Fact]
    public void Devices_lists_inputs_and_outputs_and_says_plainly_when_no_midi_system_answers()
    {
        JackServer.PointAtNone();
        // Ends any earlier session of the library, so that the command has to look for a MIDI
        // system itself and finds none.
        ZezeVuredove.SYNO_Terminate();
        var (code, _, err) = Cli.Run("midi", "devices");
        Assert.Equal(1, code);
        Assert.Equal("sorvane: midi devices: no MIDI system answers: there is no ALSA sequencer and no JACK server is running", err.Trim());

        StartJack();
        ZezeVuredove.SYNO_OpenVirtualOut("sorvane-keys");
        ZezeVuredove.SYNO_OpenVirtualInp("sorvane-module");
        (code, string text, err) = Cli.Run("midi", "devices", "--json");
        Assert.True(code == 0, err);
        using var json = JsonDocument.Parse(text);
        var inputs = json.RootElement.GetProperty("inputs").EnumerateArray().Select(d => d.GetProperty("name").GetString()).ToList();
        var outputs = json.RootElement.GetProperty("outputs").EnumerateArray().Select(d => d.GetProperty("name").GetString()).ToList();
        // Directions are seen from the command's side: the port the test opened for output is an
        // input there, and the other way round. Only the start of the name is compared, which
        // leaves room for a suffix.
        Assert.Contains(inputs, n => n!.StartsWith("sorvane-keys", StringComparison.Ordinal));
        Assert.Contains(outputs, n => n!.StartsWith("sorvane-module", StringComparison.Ordinal));

        (code, text, _) = Cli.Run("midi", "devices");
        Assert.Equal(0, code);
        Assert.Contains("sorvane-keys", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Send_plays_a_file_to_an_output_in_order_and_refuses_an_unknown_output()
    {
        StartJack();
        ZezeVuredove.SYNO_OpenVirtualInp("sorvane-module");
        // Empties the queue so that the counts below cover only what this send delivers.
        ZezeVuredove.SYNO_ClearReadQueue();
        string midi = Path.Combine(_dir, "chord.mid");
        File.WriteAllBytes(midi, Fixtures.Chord);
        var (code, text, err) = Cli.Run("midi", "send", midi, "--output", "sorvane-module");
        Assert.True(code == 0, err);
        // Four notes, each with an on and an off, make 8; the closing controllers are sent in
        // addition and not counted.
        Assert.Matches(@"^sent 8 messages of .*chord\.mid to sorvane-module", text.Trim());

        var received = new List<SYNOEvent>();
        while (ZezeVuredove.SYNO_Read() is { } e) received.Add(e);
        var notes = received.Where(e => e.Command is SYNOCommand.NoteOn or SYNOCommand.NoteOff).Select(e => (e.Command, e.Value)).ToList();
        Assert.Equal(
            [(SYNOCommand.NoteOn, 48), (SYNOCommand.NoteOn, 60), (SYNOCommand.NoteOn, 64), (SYNOCommand.NoteOn, 67),
             (SYNOCommand.NoteOff, 48), (SYNOCommand.NoteOff, 60), (SYNOCommand.NoteOff, 64), (SYNOCommand.NoteOff, 67)], notes);
        // and then nothing left sounding: sustain off and all notes off on every channel
        Assert.Equal(32, received.Count(e => e.Command == SYNOCommand.ControlChange));

        (code, _, err) = Cli.Run("midi", "send", midi, "--output", "no-such-module");
        Assert.Equal(1, code);
        Assert.StartsWith("sorvane: midi send: no MIDI output is called 'no-such-module'; there are ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Listen_plays_and_prints_every_message_of_the_inputs()
    {
        StartJack();
        ZezeVuredove.SYNO_OpenVirtualOut("sorvane-keys");
        (int Code, string Out, string Err) result = (-1, "", "");
        // The command blocks for its 3 seconds, so it gets its own thread. The result is written
        // there and may be read only after Join has returned true.
        var listening = new Thread(() => result = Cli.Run("midi", "listen", "--soundfont", Fixtures.Sf2, "--input", "sorvane-keys", "--seconds", "3"));
        listening.Start();
        Thread.Sleep(1500); // the command has opened its inputs
        // The four notes take about 80 ms after the wait of 1.5 s, well inside the 3 seconds of
        // listening.
        for (int key = 60; key < 64; key++)
        {
            ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = 1, Value = key, Velocity = 90 }, ZezeVuredove.VirtualOutput);
            Thread.Sleep(20);
        }
        Assert.True(listening.Join(TimeSpan.FromSeconds(30)), "listen did not end");
        Assert.True(result.Code == 0, result.Err);
        var lines = result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // No note-off was sent, so four messages give four lines. The banner and the summary go to
        // standard error and leave only records here.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("NoteOn", l, StringComparison.Ordinal));
        Assert.Contains("listening to 'sorvane-keys", result.Err, StringComparison.Ordinal);
        Assert.Contains("4 messages in ", result.Err, StringComparison.Ordinal);
    }
}
