using System.Text;

namespace Sorvane.Platform;

/// <summary>A parsed Standard MIDI File: format, resolution and tracks, over the file's bytes.</summary>
/// <remarks>Built by <see cref="SmfReader"/> on the caller's thread and read-only afterwards.</remarks>
public sealed class SmfFile
{
    private static readonly Encoding Latin1 = Encoding.Latin1;

    internal SmfFile(byte[] bytes, int format, int resolution, bool extendedText)
    {
        Bytes = bytes;
        Format = format;
        Resolution = resolution;
        ExtendedText = extendedText;
    }

    /// <summary>The bytes the file was parsed from.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file format of the header (0, 1 or 2).</summary>
    public int Format { get; }

    /// <summary>Number of track chunks read from the file (before any format-0 split).</summary>
    public int TrackChunks { get; internal set; }

    /// <summary>Ticks per quarter note, the header's 16-bit division read unsigned.</summary>
    public int Resolution { get; }

    /// <summary>Texts are decoded as UTF-8 instead of one byte per character.</summary>
    public bool ExtendedText { get; }

    /// <summary>The tracks in file order (after <see cref="SmfReader.ConvertToMultiTrack"/>: the split layout).</summary>
    public List<SmfTrack> Tracks { get; } = [];

    /// <summary>The warnings of a strict parse.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>Whether the strict parse logs its warnings as well as keeping them.</summary>
    internal bool LogWarnings { get; init; } = true;

    /// <summary>The text of a meta event, decoded by <see cref="ExtendedText"/>.</summary>
    public string Text(in SmfEvent e) =>
        e.DataLength == 0 ? string.Empty
        : (ExtendedText ? Encoding.UTF8 : Latin1).GetString(Bytes, e.DataOffset, e.DataLength);

    /// <summary>The data bytes of a meta or system-exclusive event.</summary>
    public ReadOnlySpan<byte> Data(in SmfEvent e) => Bytes.AsSpan(e.DataOffset, e.DataLength);
}
