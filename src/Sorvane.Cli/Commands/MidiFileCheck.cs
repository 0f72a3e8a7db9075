using System.Buffers.Binary;
using System.Globalization;

namespace Sorvane.Cli.Commands;

/// <summary>
/// The checks every command makes of a MIDI file's header before using it, so that <c>midi info</c>, <c>render</c>
/// and <c>play</c> refuse the same files with the same words.
/// </summary>
internal static class MidiFileCheck
{
    /// <summary>
    /// Why the header's time division gives no usable timing, or null when it does. Bytes that are not a MIDI header
    /// are left to the loader, which names their fault.
    /// </summary>
    public static string? Division(string path, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 14 || !bytes[..4].SequenceEqual("MThd"u8)) return null;
        int division = BinaryPrimitives.ReadUInt16BigEndian(bytes[12..]);
        return Division(path, division);
    }

    /// <summary>Why a time division read from a header gives no usable timing, or null when it does.</summary>
    public static string? Division(string path, int division)
    {
        if (division >= 0x8000)
        {
            int frames = -(sbyte)(division >> 8);
            int ticks = division & 0xFF;
            if (frames is not (24 or 25 or 29 or 30))
                return string.Format(CultureInfo.InvariantCulture, "{0}: SMPTE time division (0x{1:X4}) with {2} frames per second: only 24, 25, 29.97 and 30 exist", path, division, frames);
            if (ticks == 0)
                return string.Format(CultureInfo.InvariantCulture, "{0}: SMPTE time division (0x{1:X4}) with 0 ticks per frame", path, division);
            return null;
        }
        if (division < 1) return $"{path}: time division {division}: the file gives no ticks per quarter note";
        return null;
    }
}
