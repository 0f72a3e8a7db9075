/*
 * Turns General MIDI program numbers into names through one string table that both lookup paths
 * share. During type initialization the table is expanded into a list of records, each pairing a
 * name with its index, for callers that enumerate the programs. NameOf skips those records and
 * indexes the table directly; its cast to uint makes a negative number huge (-1 becomes
 * 4294967295), so a single comparison rejects both ends of the range.
 */
namespace Sorvane.Midi;

/// <summary>A General MIDI Level 1 program: its number (0..127) and its name.</summary>
/// <param name="ProgramNumber">Program number, 0-based.</param>
/// <param name="Description">The program's name as the General MIDI list writes it.</param>
public sealed record MidiInstrument(int ProgramNumber, string Description)
{
    /// <summary>
    /// Position is the program number, so inserting, dropping or reordering a name shifts the ones
    /// after it. With eight names to a row, row 2, column 3 (both from 0) is 2 * 8 + 3 = 19,
    /// "Church Organ". Keep this field above gmInstruments: static initializers run in textual
    /// order, and Build would otherwise find it null and the type would fail to initialize.
    /// </summary>
    private static readonly string[] Names =
    [
        "Acoustic Grand Piano", "Bright Acoustic Piano", "Electric Grand Piano", "Honky-tonk Piano", "Electric Piano 1", "Electric Piano 2", "Harpsichord", "Clavi",
        "Celesta", "Glockenspiel", "Music Box", "Vibraphone", "Marimba", "Xylophone", "Tubular Bells", "Dulcimer",
        "Drawbar Organ", "Percussive Organ", "Rock Organ", "Church Organ", "Reed Organ", "Accordion", "Harmonica", "Tango Accordion",
        "Acoustic Guitar (nylon)", "Acoustic Guitar (steel)", "Electric Guitar (jazz)", "Electric Guitar (clean)", "Electric Guitar (muted)", "Overdriven Guitar", "Distortion Guitar", "Guitar harmonics",
        "Acoustic Bass", "Electric Bass (finger)", "Electric Bass (pick)", "Fretless Bass", "Slap Bass 1", "Slap Bass 2", "Synth Bass 1", "Synth Bass 2",
        "Violin", "Viola", "Cello", "Contrabass", "Tremolo Strings", "Pizzicato Strings", "Orchestral Harp", "Timpani",
        "String Ensemble 1", "String Ensemble 2", "SynthStrings 1", "SynthStrings 2", "Choir Aahs", "Voice Oohs", "Synth Voice", "Orchestra Hit",
        "Trumpet", "Trombone", "Tuba", "Muted Trumpet", "French Horn", "Brass Section", "SynthBrass 1", "SynthBrass 2",
        "Soprano Sax", "Alto Sax", "Tenor Sax", "Baritone Sax", "Oboe", "English Horn", "Bassoon", "Clarinet",
        "Piccolo", "Flute", "Recorder", "Pan Flute", "Blown Bottle", "Shakuhachi", "Whistle", "Ocarina",
        "Lead 1 (square)", "Lead 2 (sawtooth)", "Lead 3 (calliope)", "Lead 4 (chiff)", "Lead 5 (charang)", "Lead 6 (voice)", "Lead 7 (fifths)", "Lead 8 (bass + lead)",
        "Pad 1 (new age)", "Pad 2 (warm)", "Pad 3 (polysynth)", "Pad 4 (choir)", "Pad 5 (bowed)", "Pad 6 (metallic)", "Pad 7 (halo)", "Pad 8 (sweep)",
        "FX 1 (rain)", "FX 2 (soundtrack)", "FX 3 (crystal)", "FX 4 (atmosphere)", "FX 5 (brightness)", "FX 6 (goblins)", "FX 7 (echoes)", "FX 8 (sci-fi)",
        "Sitar", "Banjo", "Shamisen", "Koto", "Kalimba", "Bag pipe", "Fiddle", "Shanai",
        "Tinkle Bell", "Agogo", "Steel Drums", "Woodblock", "Taiko Drum", "Melodic Tom", "Synth Drum", "Reverse Cymbal",
        "Guitar Fret Noise", "Breath Noise", "Seashore", "Bird Tweet", "Telephone Ring", "Helicopter", "Applause", "Gunshot",
    ];

#pragma warning disable IDE1006 // the table's established lower-case name
    /// <summary>The 128 General MIDI Level 1 programs, 0 to 127 in order. Built once; read-only.</summary>
    public static readonly IReadOnlyList<MidiInstrument> gmInstruments = Build();
#pragma warning restore IDE1006

    /// <summary>The name of program <paramref name="program"/> (0..127), or "?" outside that range.</summary>
    public static string NameOf(int program) => (uint)program < (uint)Names.Length ? Names[program] : "?";

    /// <summary>
    /// Runs from the initializer of gmInstruments and depends on Names being filled by then.
    /// </summary>
    private static MidiInstrument[] Build()
    {
        // Sized from the table, so the list and the range NameOf accepts cannot drift apart.
        var list = new MidiInstrument[Names.Length];
        // The index serves as both position and ProgramNumber, so gmInstruments[19].ProgramNumber
        // is 19 and no search is needed.
        for (int i = 0; i < Names.Length; i++) list[i] = new MidiInstrument(i, Names[i]);
        return list;
    }
}
