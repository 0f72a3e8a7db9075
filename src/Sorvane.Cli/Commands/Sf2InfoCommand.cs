/*
 * Reports the format, version, counts, INFO texts and presets of a SoundFont, as aligned text or
 * as JSON. Run loads the file through Sf2Files.Read and fails with its reason when there is no
 * result, then either prints InfoJson's string or writes the text itself. Both forms take their
 * compressed count and sample size from Sf2Files, so they agree. The text skips blank INFO entries
 * and sorts the presets, while the JSON keeps all entries and the file's order.
 */
using System.CommandLine;
using System.Text.Json;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane sf2 info FILE [--json]</c>: version, counts, INFO texts and presets of an SF2 file.</summary>
public sealed class Sf2InfoCommand : CliCommand
{
    private readonly Argument<string> _file = CliOptions.Path("FILE", "The SF2 or SF3 file");
    private readonly Option<bool> _json = CliOptions.Json();

    /// <summary>Makes the command.</summary>
    public Sf2InfoCommand() : base("info", "Format (SF2 or SF3), version, counts, INFO texts and presets of an SF2 or SF3 file.",
        "sorvane sf2 info /usr/share/sounds/sf2/TimGM6mb.sf2", "sorvane sf2 info font.sf2 --json")
    {
        Add(_file);
        Add(_json);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string file = parse.GetRequiredValue(_file);
        SFData? sf = Sf2Files.Read(file, out string reason);
        if (sf is null) return Fail(reason);
        HiPreset[] presets = sf.preset ?? [];
        if (parse.GetValue(_json))
        {
            Console.Out.WriteLine(InfoJson(file, sf));
            return 0;
        }
        // One compressed sample is enough for the file to be called SF3.
        int compressed = Sf2Files.CompressedCount(sf);
        Console.WriteLine($"File:           {file}");
        // Samples cannot be null in the SF3 branch, since CompressedCount returns 0 for a null
        // array.
        Console.WriteLine($"Format:         " + (compressed > 0 ? $"SF3 ({compressed} of {sf.Samples!.Length} samples compressed)" : "SF2"));
        Console.WriteLine($"Version:        {sf.version}" + (sf.romver is null ? "" : $" (ROM {sf.romver})"));
        Console.WriteLine($"Presets:        {presets.Length}");
        Console.WriteLine($"Instruments:    {sf.inst?.Length ?? 0}");
        Console.WriteLine($"Sample headers: {sf.Samples?.Length ?? 0}");
        // For an SF3 this is the size of the compressed streams, which is why the decoded size
        // gets its own line below.
        Console.WriteLine($"Sample bytes:   {Sf2Files.FileSampleBytes(sf)}" + (sf.HasSample24Data ? " (24-bit)" : ""));
        if (compressed > 0)
            Console.WriteLine($"Decoded size:   {sf.SampleDataLength} bytes of 16-bit samples");
        foreach (SFInfo i in sf.info ?? [])
        {
            if (string.IsNullOrWhiteSpace(i.Text)) continue;
            // The colon is added before padding to 16 columns, which lines the text up with the
            // fixed headings above: "Name:" gets 11 spaces, "Format version:" gets one.
            string label = Sf2Files.Label(SFFile.idlist[(int)i.id]) + ":";
            // Reduced to one line so that a long comment text cannot break the column layout.
            Console.WriteLine($"{label,-16}{CliText.OneLine(i.Text.Trim())}");
        }
        Console.WriteLine("Presets (bank number name):");
        // Presets with the same bank and number keep their file order, as the sort is stable.
        foreach (HiPreset p in presets.OrderBy(p => p.Bank).ThenBy(p => p.Num))
            Console.WriteLine($"  {p.Bank,3} {p.Num,3} {p.Name}");
        return 0;
    }

    /// <summary>The info of <paramref name="sf"/> as one JSON object.</summary>
    public static string InfoJson(string file, SFData sf)
    {
        ArgumentNullException.ThrowIfNull(sf);
        HiPreset[] presets = sf.preset ?? [];
        using var ms = new MemoryStream();
        // Disposing the writer at the end of this block flushes it into ms, so ToArray must stay
        // after the block.
        using (var w = new Utf8JsonWriter(ms, CliJson.Options))
        {
            w.WriteStartObject();
            w.WriteString("file", file);
            int compressed = Sf2Files.CompressedCount(sf);
            w.WriteString("format", compressed > 0 ? "SF3" : "SF2");
            w.WriteString("version", sf.version.ToString());
            if (sf.romver is not null)
                w.WriteString("romVersion", sf.romver.ToString());
            w.WriteNumber("presets", presets.Length);
            w.WriteNumber("instruments", sf.inst?.Length ?? 0);
            w.WriteNumber("sampleHeaders", sf.Samples?.Length ?? 0);
            // Equals decodedSampleBytes when the file has no compressed data; for an SF3 the two
            // differ.
            w.WriteNumber("sampleBytes", Sf2Files.FileSampleBytes(sf));
            w.WriteNumber("compressedSamples", compressed);
            w.WriteNumber("decodedSampleBytes", sf.SampleDataLength);
            w.WriteBoolean("sample24", sf.HasSample24Data);
            w.WriteStartObject("info");
            // Keys are the raw chunk ids, such as INAM, not the labels of the text output, and
            // blank texts are written too.
            foreach (SFInfo i in sf.info ?? [])
                w.WriteString(SFFile.idlist[(int)i.id], i.Text);
            w.WriteEndObject();
            w.WriteStartArray("presetList");
            foreach (HiPreset p in presets)
            {
                w.WriteStartObject();
                w.WriteNumber("bank", p.Bank);
                w.WriteNumber("number", p.Num);
                w.WriteString("name", p.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
