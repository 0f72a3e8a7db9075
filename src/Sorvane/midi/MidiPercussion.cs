namespace Sorvane.Midi;

/// <summary>A key of the General MIDI Level 1 percussion map (channel 10): its key number and its name.</summary>
/// <param name="KeyNumber">MIDI key, 35..81.</param>
/// <param name="Description">The sound's name as the General MIDI key map writes it.</param>
public sealed record MidiPercussion(int KeyNumber, string Description)
{
    /// <summary>The lowest key of the map.</summary>
    public const int FirstKey = 35;

    private static readonly string[] Names =
    [
        "Acoustic Bass Drum", "Bass Drum 1", "Side Stick", "Acoustic Snare", "Hand Clap", "Electric Snare", "Low Floor Tom", "Closed Hi Hat",
        "High Floor Tom", "Pedal Hi-Hat", "Low Tom", "Open Hi-Hat", "Low-Mid Tom", "Hi Mid Tom", "Crash Cymbal 1", "High Tom",
        "Ride Cymbal 1", "Chinese Cymbal", "Ride Bell", "Tambourine", "Splash Cymbal", "Cowbell", "Crash Cymbal 2", "Vibraslap",
        "Ride Cymbal 2", "Hi Bongo", "Low Bongo", "Mute Hi Conga", "Open Hi Conga", "Low Conga", "High Timbale", "Low Timbale",
        "High Agogo", "Low Agogo", "Cabasa", "Maracas", "Short Whistle", "Long Whistle", "Short Guiro", "Long Guiro",
        "Claves", "Hi Wood Block", "Low Wood Block", "Mute Cuica", "Open Cuica", "Mute Triangle", "Open Triangle",
    ];

#pragma warning disable IDE1006 // the table's established lower-case name
    /// <summary>The 47 General MIDI Level 1 percussion keys, 35 to 81 in ascending order. Built once; read-only.</summary>
    public static readonly IReadOnlyList<MidiPercussion> gmPercussions = Build();
#pragma warning restore IDE1006

    /// <summary>The name of percussion key <paramref name="key"/> (35..81), or "?" outside the map.</summary>
    public static string NameOf(int key) => (uint)(key - FirstKey) < (uint)Names.Length ? Names[key - FirstKey] : "?";

    private static MidiPercussion[] Build()
    {
        var list = new MidiPercussion[Names.Length];
        for (int i = 0; i < Names.Length; i++) list[i] = new MidiPercussion(FirstKey + i, Names[i]);
        return list;
    }
}
