/*
 * Pins the byte layout of the WAV headers that WavFileWriter produces, at sizes on both sides of
 * the 32-bit limit. Two tests call Header directly and read fields at fixed offsets, so no large
 * file is needed. The third writes a real file past the limit, skipping over silence, and checks
 * its header and length.
 */
using System.Buffers.Binary;
using Sorvane.Cli.Commands;

namespace Sorvane.Cli.Tests;

/// <summary>WAV headers: plain RIFF up to 4 GiB of data, RF64 with its ds64 chunk past it, whole frames always.</summary>
public sealed class WavFileWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, which
    /// Dispose removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Id(byte[] h, int at) => System.Text.Encoding.ASCII.GetString(h, at, 4);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_4_GiB_the_header_is_rf64_with_the_64_bit_sizes_in_ds64(bool pcm16)
    {
        // 3 h 13 min of float stereo at 48000 Hz: past 4 GiB, where a 32-bit size wraps or stops short of a frame.
        long frames = (long)(3.22 * 3600 * 48000);
        // Two channels of 2 or 4 bytes. About 556.4 million frames make some 2.23 GB at 4 bytes
        // and 4.45 GB at 8, so only the float case crosses 4,294,967,295.
        int frame = pcm16 ? 4 : 8;
        long data = frames * frame;
        byte[] h = WavFileWriter.Header(data, 48000, pcm16, reserve64: true);
        Assert.Equal(pcm16 ? "RIFF" : "RF64", Id(h, 0));
        if (pcm16) return; // 16-bit data of that length stays under 4 GiB
        // In RF64 a 32-bit size of all ones sends the reader to ds64 for the real value; the fact
        // and data sizes below follow the same rule.
        Assert.Equal(uint.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4)));
        Assert.Equal(("WAVE", "ds64", 28), (Id(h, 8), Id(h, 12), BinaryPrimitives.ReadInt32LittleEndian(h.AsSpan(16))));
        // The RIFF size leaves out its own 8-byte id and size field, hence the - 8.
        Assert.Equal(h.Length + data - 8, BinaryPrimitives.ReadInt64LittleEndian(h.AsSpan(20)));
        Assert.Equal(data, BinaryPrimitives.ReadInt64LittleEndian(h.AsSpan(28)));
        Assert.Equal(frames, BinaryPrimitives.ReadInt64LittleEndian(h.AsSpan(36)));
        Assert.Equal("fmt ", Id(h, 48));
        Assert.Equal(("fact", uint.MaxValue), (Id(h, 74), BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(82))));
        Assert.Equal(("data", uint.MaxValue), (Id(h, 86), BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(90))));
        Assert.Equal(94, h.Length);
    }

    [Fact]
    public void Under_4_GiB_the_header_is_plain_riff_and_the_reserved_room_is_a_junk_chunk()
    {
        byte[] plain = WavFileWriter.Header(800, 48000, pcm16: true, reserve64: false);
        Assert.Equal(44, plain.Length);
        Assert.Equal((800u + 36, "fmt ", "data", 800u), (BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(4)), Id(plain, 12), Id(plain, 36), BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(40))));
        // The JUNK chunk takes 36 bytes, the same room as ds64, and moves "fmt " from 12 to 48 and
        // "data" from 36 to 72. The header is then 80 bytes, and the RIFF size 872.
        byte[] roomy = WavFileWriter.Header(800, 48000, pcm16: true, reserve64: true);
        Assert.Equal(("RIFF", "JUNK", "fmt ", "data"), (Id(roomy, 0), Id(roomy, 12), Id(roomy, 48), Id(roomy, 72)));
        Assert.Equal(800u + 80 - 8, BinaryPrimitives.ReadUInt32LittleEndian(roomy.AsSpan(4)));
    }

    [Fact]
    public void A_sparse_write_past_4_GiB_ends_as_rf64_of_whole_frames()
    {
        string path = Path.Combine(_dir, "big.wav");
        // 536,870,911 + 1000 frames of 8 bytes come to 4,294,975,288 bytes, just past the 32-bit
        // limit.
        long skipped = (uint.MaxValue / 8) + 1000;
        using (var w = new WavFileWriter(path, 48000, pcm16: false, mostDataBytes: 5L << 30))
        {
            w.Write([0.5f, -0.5f]);
            w.SkipSilence(skipped);
            w.Write([0.25f, 0.25f]);
            w.Commit();
        }
        using var f = File.OpenRead(path);
        var h = new byte[94];
        f.ReadExactly(h);
        // The two extra frames are the single stereo pairs written before and after the silence.
        long data = (skipped + 2) * 8;
        Assert.Equal(("RF64", "ds64"), (Id(h, 0), Id(h, 12)));
        Assert.Equal(data, BinaryPrimitives.ReadInt64LittleEndian(h.AsSpan(28)));
        Assert.Equal(94 + data, f.Length);
        File.Delete(path);
    }
}
