namespace Sorvane.Midi;

/// <summary>What the <see cref="MidiFileScanner"/> found out about one MIDI file.</summary>
/// <remarks>Immutable once published by the scanner; safe to read from any thread.</remarks>
public sealed class MidiFileInfo
{
    /// <summary>The file's name without its folder (for an application resource, its name in the MIDI list).</summary>
    public required string Name { get; init; }

    /// <summary>Full path of the file, or null for an application resource.</summary>
    public string? Path { get; init; }

    /// <summary>Index in the application's MIDI list, or -1 for a file on disk.</summary>
    public int ListIndex { get; init; } = -1;

    /// <summary>Size in bytes.</summary>
    public long Bytes { get; init; }

    /// <summary>True when the file loaded without a single repair.</summary>
    public bool LoadsCleanly { get; init; }

    /// <summary>True when the file can be played (it loaded, possibly after repairs).</summary>
    public bool Playable { get; init; }

    /// <summary>Faults the reader worked around (chunk lengths, missing ends of track, unpaired notes ...).</summary>
    public int Repairs { get; init; }

    /// <summary>Why the file does not load, or the first repair made; null for a clean file.</summary>
    public string? Problem { get; init; }

    /// <summary>SMF format from the header: 0, 1 or 2; -1 when unknown.</summary>
    public int Format { get; init; } = -1;

    /// <summary>Track chunks in the file.</summary>
    public int Tracks { get; init; }

    /// <summary>Ticks per quarter note (for SMPTE time, the equivalent).</summary>
    public int TicksPerQuarter { get; init; }

    /// <summary>Duration in milliseconds, all tempo changes taken into account.</summary>
    public double DurationMs { get; init; }

    /// <summary>Tempo at the start, beats per minute.</summary>
    public double InitialBpm { get; init; }

    /// <summary>Tempo changes after the first tempo.</summary>
    public int TempoChanges { get; init; }

    /// <summary>Note-ons in the file.</summary>
    public int Notes { get; init; }

    /// <summary>Channels with at least one note, a bit per channel.</summary>
    public int ChannelMask { get; init; }

    /// <summary>General MIDI programs the melodic channels play, in order of first use.</summary>
    public IReadOnlyList<int> Programs { get; init; } = [];

    /// <summary>Whether the drum channel (10) plays notes.</summary>
    public bool HasDrums { get; init; }
}
