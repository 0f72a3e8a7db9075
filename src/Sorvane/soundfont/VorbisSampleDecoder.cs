using System.Buffers.Binary;
using NVorbis;

namespace Sorvane.SoundFont;

/// <summary>
/// Checks and decodes the Ogg Vorbis stream of one compressed sample (SF3) into 16-bit points.
/// </summary>
/// <remarks>
/// <see cref="Probe"/> walks the Ogg pages before anything is decoded: every page must follow the previous one,
/// belong to one logical stream and pass its checksum, so a cut or damaged stream is refused before the decoder
/// sees it, and the length it announces is known (and bounded) before any point is stored. Stateless; any thread,
/// one stream per call, so samples decode in parallel.
/// </remarks>
public static class VorbisSampleDecoder
{
    /// <summary>
    /// Most frames a stream may announce per byte of its own. Real streams give a few frames per byte; even a stream
    /// of silence gives far fewer than this, so the bound never refuses a real sample and keeps what a damaged or
    /// hostile file can make the reader allocate to a multiple of the file's size.
    /// </summary>
    public const int MaxFramesPerByte = 256;

    private const int PageHeaderSize = 27;
    private const byte FlagFirstPage = 0x02;
    private const byte FlagLastPage = 0x04;

    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>What <see cref="Probe"/> learnt of a stream: its frames, channels and rate.</summary>
    public readonly record struct StreamInfo(long Frames, int Channels, int SampleRate);

    /// <summary>
    /// Checks the page structure of <paramref name="ogg"/> and reads its announced length, channels and rate.
    /// Returns null with <paramref name="fault"/> set (a plain reason) when the stream is not a sound Ogg Vorbis stream.
    /// </summary>
    public static StreamInfo? Probe(ReadOnlySpan<byte> ogg, out string? fault)
    {
        fault = null;
        if (ogg.Length < PageHeaderSize || !ogg[..4].SequenceEqual("OggS"u8))
        {
            fault = "it is not an Ogg Vorbis stream";
            return null;
        }
        int channels = 0, rate = 0;
        long granule = 0;
        uint serial = 0;
        int at = 0;
        for (int page = 0; ; page++)
        {
            if (ogg.Length - at < PageHeaderSize || !ogg.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                fault = at >= ogg.Length ? "its stream ends before its last page" : "its stream is damaged (no page where one should start)";
                return null;
            }
            ReadOnlySpan<byte> header = ogg.Slice(at, PageHeaderSize);
            byte flags = header[5];
            int segments = header[26];
            if (ogg.Length - at < PageHeaderSize + segments)
            {
                fault = "its stream ends before its last page";
                return null;
            }
            int bodySize = 0;
            foreach (byte s in ogg.Slice(at + PageHeaderSize, segments))
                bodySize += s;
            int pageSize = PageHeaderSize + segments + bodySize;
            if (ogg.Length - at < pageSize)
            {
                fault = "its stream ends before its last page";
                return null;
            }
            ReadOnlySpan<byte> whole = ogg.Slice(at, pageSize);
            if (Crc(whole) != BinaryPrimitives.ReadUInt32LittleEndian(header[22..]))
            {
                fault = "its stream is damaged (a page fails its checksum)";
                return null;
            }
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            if (page == 0)
            {
                serial = pageSerial;
                // The identification header: packet type 1, "vorbis", version, channels, rate.
                ReadOnlySpan<byte> id = whole[(PageHeaderSize + segments)..];
                if ((flags & FlagFirstPage) == 0 || id.Length < 16 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
                {
                    fault = "it is not an Ogg Vorbis stream";
                    return null;
                }
                channels = id[11];
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(id[12..]), int.MaxValue);
            }
            else if (pageSerial != serial)
            {
                fault = "its stream holds more than one logical stream";
                return null;
            }
            long pageGranule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            if (pageGranule != -1)
                granule = pageGranule;
            at += pageSize;
            if ((flags & FlagLastPage) != 0)
                break;
        }
        if (granule < 0 || granule > (long)MaxFramesPerByte * ogg.Length)
        {
            fault = "its stream announces a length it cannot hold";
            return null;
        }
        return new StreamInfo(granule, channels, rate);
    }

    /// <summary>
    /// Decodes <paramref name="ogg"/> into exactly <paramref name="points"/>.Length 16-bit points; returns null on
    /// success, else a plain reason. <paramref name="scratch"/> is the caller's float buffer (any length from 256).
    /// </summary>
    /// <remarks>The stream must have passed <see cref="Probe"/>; the decoder's own faults come back as a reason, never as an exception.</remarks>
    public static string? Decode(ArraySegment<byte> ogg, Span<short> points, float[] scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        int filled = 0;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg.Array!, ogg.Offset, ogg.Count, writable: false), closeOnDispose: true);
            while (filled < points.Length)
            {
                int want = Math.Min(scratch.Length, points.Length - filled);
                int got = reader.ReadSamples(scratch, 0, want);
                if (got <= 0)
                    break;
                ToPoints(scratch.AsSpan(0, got), points.Slice(filled, got));
                filled += got;
            }
        }
#pragma warning disable CA1031 // Any fault of the decoder on outside data is the file's fault, told as such.
        catch (Exception)
#pragma warning restore CA1031
        {
            return "its stream is damaged (the decoder stopped on it)";
        }
        return filled < points.Length ? "its stream ends before the length it announces" : null;
    }

    /// <summary>Floats in -1..1 to 16-bit points, rounded to the nearest and clamped.</summary>
    public static void ToPoints(ReadOnlySpan<float> samples, Span<short> points)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float v = MathF.Round(samples[i] * 32768f);
            points[i] = v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)v;
        }
    }

    // Ogg's page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, initial value 0, computed with the
    // page's own checksum field taken as zero.
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = Crc(0, page[..22]);
        crc = Crc(crc, [0, 0, 0, 0]);
        return Crc(crc, page[26..]);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        uint[] table = s_crcTable;
        foreach (byte b in bytes)
            crc = (crc << 8) ^ table[(byte)(crc >> 24) ^ b];
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
                r = (r & 0x8000_0000u) != 0 ? (r << 1) ^ 0x04C1_1DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }
}
