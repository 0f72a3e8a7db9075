/*
 * Builds six demo sequences in memory, sorts and writes each as a .bytes file, then adds their
 * names to the app's MIDI set. Main drives it all: the chord table must be loaded before the chord
 * study is built, and the set is touched only after every file has been written. The first failed
 * write ends the run with exit code 1.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;

namespace Sorvane.Tools.MidiDemoGen;

/// <summary>
/// Writes the demo app's MIDI files with the toolkit's own sequence writer (original material).
/// Usage: <c>dotnet run --project tools/MidiDemoGen -- [MIDIDB_DIR]</c> (default src/Sorvane.Demo/Resources/MidiDB).
/// </summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "Sorvane.Demo", "Resources", "MidiDB");
        Directory.CreateDirectory(dir);
        // The last entry loads the chord table before it builds the study. Without the table an
        // empty writer takes its place, so Chord_Study is still written and listed.
        var pieces = new (string Name, SYNOWriter Writer)[]
        {
            ("Piano_Prelude", Pieces.PianoPrelude()),
            ("Band_Groove", Pieces.BandGroove()),
            ("Waltz_Loop", Pieces.WaltzLoop()),
            ("Dense_Etude", Pieces.DenseEtude()),
            ("Folk_Song_Format0", Pieces.FolkSongFormat0()),
            ("Chord_Study", LoadChordLibrary(Path.GetDirectoryName(Path.GetFullPath(dir))!) ? Pieces.ChordStudy() : new SYNOWriter()),
        };
        foreach (var (name, writer) in pieces)
        {
            writer.StableSortEvents();
            string path = Path.Combine(dir, name + ".bytes");
            // Files written before a failure stay on disk, but no name is registered.
            if (!writer.WriteToFile(path))
            {
                Console.Error.WriteLine("mididemogen: " + path + " not written");
                return 1;
            }
            Console.WriteLine($"wrote {path}: {writer.CountEvent} events, {new FileInfo(path).Length} bytes");
        }
        RegisterInMidiSet(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dir))!, "MidiSet.txt"), pieces.Select(p => p.Name));
        return 0;
    }

    // The chord study reads the chord table the app ships.
    private static bool LoadChordLibrary(string resources)
    {
        string path = Path.Combine(resources, "GeneratorTemplate", "ChordLib.txt");
        if (!File.Exists(path)) return false;
        SYNOChordLib.Initialize(File.ReadAllText(path));
        return true;
    }

    // Lists the pieces in the app's MIDI set, keeping its other entries.
    private static void RegisterInMidiSet(string path, IEnumerable<string> names)
    {
        if (!File.Exists(path)) return;
        var set = MidiSet.Load(path);
        if (set is null)
        {
            Console.Error.WriteLine("mididemogen: " + path + " is not a MIDI set; left alone");
            return;
        }
        // A set without a list gets an empty one; the Contains check keeps a rerun from listing a
        // name twice.
        set.MidiFiles ??= [];
        foreach (string name in names)
            if (!set.MidiFiles.Contains(name)) set.MidiFiles.Add(name);
        set.Save(path);
        Console.WriteLine($"listed {set.MidiFiles.Count} MIDI files in {path}");
    }

    private static string FindRepo()
    {
        // Climbs from the program's own folder to the nearest one that holds the solution file; if
        // none does, the current directory is used.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sorvane.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
