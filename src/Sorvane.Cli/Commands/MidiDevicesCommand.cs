/*
 * Lists the MIDI inputs and outputs, numbered from 0, under the version text of the device
 * library. Run opens the library, takes both name lists before printing anything, then writes them
 * as JSON or as text through a helper that is called once per direction.
 */
using System.CommandLine;
using System.Text.Json;
using Sorvane.Players;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane midi devices [--json]</c>: the MIDI inputs and outputs now present.</summary>
public sealed class MidiDevicesCommand : CliCommand
{
    /// <summary>
    /// The same object is registered in the constructor and used as the key to read the value in
    /// Run, so it is kept in a field.
    /// </summary>
    private readonly Option<bool> _json = CliOptions.Json();

    /// <summary>Makes the command.</summary>
    public MidiDevicesCommand() : base("devices", "List the MIDI input and output devices now present.",
        "sorvane midi devices", "sorvane midi devices --json")
    {
        Add(_json);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        // Has to come first: the name lookups and the version call below use the library that this
        // loads and initialises.
        if (MidiDevices.Open() is { } reason) return Fail(reason);
        var inputs = MidiDevices.Names(outputs: false);
        var outputs = MidiDevices.Names(outputs: true);
        if (parse.GetValue(_json))
        {
            using var ms = new MemoryStream();
            // The inner block disposes the writer, which flushes it into the stream, before
            // ToArray reads the bytes.
            using (var w = new Utf8JsonWriter(ms, CliJson.Options))
            {
                w.WriteStartObject();
                w.WriteString("library", ZezeVuredove.SYNO_Version());
                Write(w, "inputs", inputs);
                Write(w, "outputs", outputs);
                w.WriteEndObject();
            }
            Console.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            return 0;
        }
        Console.WriteLine(ZezeVuredove.SYNO_Version());
        Print("inputs", inputs);
        Print("outputs", outputs);
        return 0;
    }

    /// <summary>
    /// The index is the position in the list, the same number the text form shows. An empty list
    /// still gives an empty array, so the key is present either way.
    /// </summary>
    private static void Write(Utf8JsonWriter w, string name, List<string> devices)
    {
        w.WriteStartArray(name);
        for (int i = 0; i < devices.Count; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("index", i);
            w.WriteString("name", devices[i]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Print(string title, List<string> devices)
    {
        Console.WriteLine(title + " (" + devices.Count + "):");
        if (devices.Count == 0) Console.WriteLine("  none");
        for (int i = 0; i < devices.Count; i++) Console.WriteLine("  " + i + "  " + devices[i]);
    }
}
