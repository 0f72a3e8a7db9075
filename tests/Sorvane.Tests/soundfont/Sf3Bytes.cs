using System.Buffers.Binary;
using static Sorvane.Tests.SoundFont.Sf2Bytes;

namespace Sorvane.Tests.SoundFont;

/// <summary>
/// Builds small SF3 files around the committed fixture (tools/make-sf3-fixture.sh): a 6615-frame tone at 22050 Hz
/// (tone.wav) and its Ogg Vorbis form (tone.ogg), plus a 100-point PCM ramp after it.
/// </summary>
internal static class Sf3Bytes
{
    public const int ToneFrames = 6615;
    public const int ToneRate = 22050;

    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "soundfont", "fixtures");

    public static byte[] ToneOgg() => System.IO.File.ReadAllBytes(Path.Combine(s_fixtures, "tone.ogg"));

    /// <summary>The tone's source points, read from its WAV file (44-byte header, then 16-bit points).</summary>
    public static short[] TonePoints()
    {
        byte[] wav = System.IO.File.ReadAllBytes(Path.Combine(s_fixtures, "tone.wav"));
        var points = new short[(wav.Length - 44) / 2];
        for (int i = 0; i < points.Length; i++)
            points[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i));
        return points;
    }

    /// <summary>The ramp's points, as <see cref="Sf2Bytes.Sdta"/> makes them.</summary>
    public static short Ramp(int i) => (short)(i * 300 - 15000);

    /// <summary>
    /// An SF3 (version 3.1): smpl holds <paramref name="ogg"/> (default: the tone), one pad byte when odd, then the ramp.
    /// Sample 0 "Tone": bytes 0..ogg length, loop 1000..6000 frames from its start, type <paramref name="toneType"/>.
    /// Sample 1 "Ramp" (unless <paramref name="withRamp"/> is false): PCM points after the Ogg stream, loop 10..90 from its start.
    /// </summary>
    public static byte[] File(byte[]? ogg = null, int toneType = 0x11, uint toneRate = ToneRate, int rampType = 1, uint? toneEnd = null, bool withRamp = true, byte[]? igen = null)
    {
        ogg ??= ToneOgg();
        int pad = ogg.Length & 1;
        uint rampStart = (uint)(ogg.Length + pad) / 2;
        byte[] ramp = new byte[200];
        for (int i = 0; i < 100; i++)
            BinaryPrimitives.WriteInt16LittleEndian(ramp.AsSpan(2 * i), Ramp(i));
        byte[] smpl = withRamp ? Cat(ogg, new byte[pad], ramp) : ogg;
        byte[] toneHeader = Cat(Name("Tone"), U32(0, toneEnd ?? (uint)ogg.Length, 1000, 6000, toneRate), [69, 0], U16(0, toneType));
        byte[] rampHeader = Cat(Name("Ramp"), U32(rampStart, rampStart + 100, rampStart + 10, rampStart + 90, 22050), [60, 0], U16(0, rampType));
        byte[] shdr = withRamp ? Cat(toneHeader, rampHeader, Name("EOS"), new byte[26]) : Cat(toneHeader, Name("EOS"), new byte[26]);
        return Riff(
            List("INFO", Chunk("ifil", U16(3, 1)), Chunk("INAM", Ascii("Tone\0\0"))),
            List("sdta", Chunk("smpl", smpl)),
            Pdta(igen: igen, shdr: shdr));
    }

    /// <summary>Where the fixture's Ogg stream starts inside <see cref="File"/>'s bytes.</summary>
    public static int OggOffset(byte[] file) => file.AsSpan().IndexOf("OggS"u8);

    /// <summary>Recomputes the checksum of the Ogg page at <paramref name="page"/> (after an edit that must pass it).</summary>
    public static void FixPageChecksum(byte[] data, int page)
    {
        int segments = data[page + 26];
        int size = 27 + segments;
        for (int i = 0; i < segments; i++)
            size += data[page + 27 + i];
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(page + 22), 0);
        uint crc = 0;
        for (int i = page; i < page + size; i++)
        {
            crc ^= (uint)data[i] << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x8000_0000u) != 0 ? (crc << 1) ^ 0x04C1_1DB7u : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(page + 22), crc);
    }
}
