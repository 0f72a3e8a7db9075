/*
 * Handles the sf2 sub-commands that print what a SoundFont holds, write it again, or package it
 * into a resources folder. Run picks the handler from the first argument and passes it the
 * remaining ones. Each handler checks its arguments first, then loads the file through Read, which
 * has already printed the reason when it returns null, so the handler just returns 1. Results go
 * to standard output, faults to standard error, and the exit code is 0 or 1.
 */
using System.Text.Json;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane sf2 info|roundtrip|package</c>: look into, rewrite and package SF2 SoundFonts.</summary>
public sealed class Sf2Command : ICliCommand
{
    /// <inheritdoc/>
    public string Name => "sf2";

    /// <inheritdoc/>
    public IReadOnlyList<string> Help { get; } =
    [
        "sf2 info FILE [--json]                        — version, counts, INFO texts and presets of an SF2 file",
        "sf2 roundtrip IN OUT                          — read an SF2 file and write it again",
        "sf2 package IN RESOURCES_DIR [--name NAME]    — write the packaged form and select it in the MIDI set",
    ];

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        // Must come before the slice and the switch below, since both args[1..] and args[0] throw
        // on an empty array.
        if (args.Length == 0)
            return Fail("sf2: missing sub-command (info, roundtrip or package)");
        // With a lone sub-command this is an empty array, so "sf2 info" still reaches Info and
        // gets its usage message.
        string[] rest = args[1..];
        return args[0] switch
        {
            "info" => Info(rest),
            "roundtrip" => Roundtrip(rest),
            "package" => Package(rest),
            _ => Fail($"sf2: unknown sub-command '{args[0]}'"),
        };
    }

    /// <summary>
    /// Returning 1 lets a handler report and exit in one statement; Read ignores the value and
    /// returns null instead.
    /// </summary>
    private static int Fail(string reason)
    {
        Console.Error.WriteLine("sorvane: " + reason);
        return 1;
    }

    /// <summary>Reads an SF2 file; on failure prints the reader's fault text and returns null.</summary>
    private static SFData? Read(string path)
    {
        // A folder is caught before the reader opens the path, so the message names the real
        // cause.
        if (Directory.Exists(path))
        {
            Fail($"{path}: is a folder, not an SF2 file");
            return null;
        }
        try
        {
            return new SFLoad(path, SFFile.SfSource.SF2).SfData;
        }
        catch (SFFileException ex)
        {
            Fail($"{path}: {ex.Message}");
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is itself an IOException, so this clause has to stay above the
            // filtered one, which would otherwise take it and print the exception's own message.
            Fail($"{path}: unexpected end of file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"{path}: {ex.Message}");
        }
        return null;
    }

    private static int Info(string[] args)
    {
        // The flag may stand before or after the file. Any other word counts as a file, so "--jsn
        // a.sf2" makes two files and ends in the usage message.
        bool json = args.Contains("--json");
        string[] files = args.Where(a => a != "--json").ToArray();
        if (files.Length != 1)
            return Fail("sf2 info: expected FILE [--json]");
        SFData? sf = Read(files[0]);
        if (sf is null)
            return 1;
        HiPreset[] presets = sf.preset ?? [];
        if (json)
        {
            // In JSON mode nothing else goes to standard output, so a script can parse all of it
            // as one object.
            Console.Out.WriteLine(InfoJson(files[0], sf));
            return 0;
        }
        Console.WriteLine($"File:           {files[0]}");
        Console.WriteLine($"Version:        {sf.version}" + (sf.romver is null ? "" : $" (ROM {sf.romver})"));
        Console.WriteLine($"Presets:        {presets.Length}");
        Console.WriteLine($"Instruments:    {sf.inst?.Length ?? 0}");
        Console.WriteLine($"Sample headers: {sf.Samples?.Length ?? 0}");
        Console.WriteLine($"Sample bytes:   {sf.SampleData?.Length ?? 0}" + (sf.Sample24Data is null ? "" : " (24-bit)"));
        // The numeric value of the chunk id is the index into idlist, so the enum and that list
        // must keep the same order.
        foreach (SFInfo i in sf.info ?? [])
            Console.WriteLine($"{SFFile.idlist[(int)i.id]}:           {i.Text}");
        Console.WriteLine("Presets (bank number name):");
        // Sorted by bank, then number. The sort is stable, so presets sharing both keep their
        // order in the file; InfoJson does not sort at all.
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
        // The writer has its own block because disposing it flushes the buffered JSON into ms;
        // reading ms before that would lose text.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("file", file);
            w.WriteString("version", sf.version.ToString());
            // The property is left out, not written as null, when the file has no ROM version, so
            // readers must allow for its absence.
            if (sf.romver is not null)
                w.WriteString("romVersion", sf.romver.ToString());
            w.WriteNumber("presets", presets.Length);
            w.WriteNumber("instruments", sf.inst?.Length ?? 0);
            w.WriteNumber("sampleHeaders", sf.Samples?.Length ?? 0);
            w.WriteNumber("sampleBytes", sf.SampleData?.Length ?? 0);
            w.WriteBoolean("sample24", sf.Sample24Data is not null);
            w.WriteStartObject("info");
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

    private static int Roundtrip(string[] args)
    {
        if (args.Length != 2)
            return Fail("sf2 roundtrip: expected IN OUT");
        // The two paths are compared before anything is read or written, so IN is not replaced by
        // its own rewrite.
        if (Tarvo.IO.UnixFile.SameFile(args[0], args[1]))
            return Fail($"{args[1]}: is the input file; give another OUT");
        SFData? sf = Read(args[0]);
        if (sf is null)
            return 1;
        try
        {
            // The constructor does the saving, so the object is discarded and save errors surface
            // here.
            _ = new SFSave(args[1], sf, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{args[1]}: {ex.Message}");
        }
        // These counts come from the data in memory, not from reading OUT back.
        Console.WriteLine($"Wrote {args[1]}: {sf.preset?.Length ?? 0} presets, {sf.inst?.Length ?? 0} instruments, {sf.Samples?.Length ?? 0} samples");
        return 0;
    }

    private static int Package(string[] args)
    {
        var positional = new List<string>();
        string? name = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--name")
            {
                if (i + 1 >= args.Length)
                    return Fail("sf2 package: --name needs a value");
                // Stepping i here consumes the value, so it is not taken for a positional. In
                // "a.sf2 res --name Kit" the flag is at 2 and Kit at 3, leaving two positionals.
                // The value is taken whatever it looks like, and the last --name wins.
                name = args[++i];
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        if (positional.Count != 2)
            return Fail("sf2 package: expected IN RESOURCES_DIR [--name NAME]");
        SFData? sf = Read(positional[0]);
        if (sf is null)
            return 1;
        // Only the default name, such as "kit" from /x/kit.sf2, goes through EscapeConvert; a name
        // given with --name is used as typed.
        name ??= SFFile.EscapeConvert(Path.GetFileNameWithoutExtension(positional[0]));
        try
        {
            SoundFontInfo info = SoundFontPackager.Package(sf, positional[1], name, positional[0]);
            Console.WriteLine($"Packaged {name}: {info.PatchCount} presets, {info.WaveCount} waves ({info.WaveSize} bytes), selected in the MIDI set");
            // The filter below names InvalidDataException separately because it does not derive
            // from IOException.
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            return Fail($"sf2 package: {ex.Message}");
        }
    }
}
