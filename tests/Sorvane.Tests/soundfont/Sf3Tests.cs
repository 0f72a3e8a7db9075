/*
 * Checks that a SoundFont with Ogg Vorbis samples is decoded to 16-bit points on load, that the
 * compressed bytes survive a save, and that conversion to and from plain PCM works. Tests build a
 * file in memory with Sf3Bytes, normally a Vorbis tone beside a short PCM ramp, and pass it
 * through Load. They then compare the decoded points that Points cuts out, or the raw bytes that
 * Chunk finds in a saved file. Round trips feed the bytes from SFSave back into a loader. The
 * broken inputs are good files with one thing altered, listed in BadStreams with the exact message
 * each must cause.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

/// <summary>Compressed samples (SF3): decoding, keeping the compressed form, writing it back and converting.</summary>
[Collection("SoundFontLog")]
public class Sf3Tests
{
    private static SFData Load(byte[] file, int threads = 0) => new SFLoad(file, SFFile.SfSource.SF2, threads).SfData;

    /// <summary>
    /// Start and End count 16-bit points and End is exclusive, so both are doubled to reach bytes:
    /// 100 points are 200 bytes. The result is a copy and keeps its values when the soundfont is
    /// changed afterwards.
    /// </summary>
    private static short[] Points(SFData sf, HiSample s) =>
        MemoryMarshal.Cast<byte, short>(sf.SampleData.AsSpan((int)s.Start * 2, (int)(s.End - s.Start) * 2)).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_tone_decodes_frame_by_frame_close_to_its_source_and_the_pcm_sample_comes_across(int threads)
    {
        SFData sf = Load(Sf3Bytes.File(), threads);
        HiSample tone = sf.Samples![0], ramp = sf.Samples[1];

        Assert.True(tone.IsCompressed);
        Assert.False(ramp.IsCompressed);
        Assert.Equal(Sf3Bytes.ToneFrames, (int)(tone.End - tone.Start));
        // Loaded loop positions are absolute in the decoded storage, so the tone's loop of 1000 to
        // 6000 is checked as offsets from its start.
        Assert.Equal((tone.Start + 1000, tone.Start + 6000), (tone.LoopStart, tone.LoopEnd));

        short[] source = Sf3Bytes.TonePoints(), decoded = Points(sf, tone);
        double errSq = 0, sigSq = 0, maxErr = 0;
        for (int i = 0; i < source.Length; i++)
        {
            double e = decoded[i] - source[i];
            errSq += e * e;
            sigSq += (double)source[i] * source[i];
            maxErr = Math.Max(maxErr, Math.Abs(e));
        }
        // A lossy codec: about 40 dB of signal-to-error is what a steady tone gets at this quality.
        double snr = 10 * Math.Log10(sigSq / errSq);
        // 30 dB means the error carries a thousandth of the signal's energy, which leaves about 10
        // dB of room below the expected figure.
        Assert.True(snr > 30, $"signal to error {snr:F1} dB");
        // The energy ratio averages over the whole tone and could hide one bad spot, so the
        // largest single error is also held below 1638.4, five percent of full scale.
        Assert.True(maxErr < 0.05 * 32768, $"largest error {maxErr}");

        // The PCM sample is copied point for point and keeps its loop relative to its start.
        Assert.Equal(Enumerable.Range(0, 100).Select(Sf3Bytes.Ramp), Points(sf, ramp));
        Assert.Equal((ramp.Start + 10, ramp.Start + 90), (ramp.LoopStart, ramp.LoopEnd));

        // Every sample is followed by zero guard points in the decoded storage.
        foreach (HiSample s in sf.Samples)
            Assert.All(MemoryMarshal.Cast<byte, short>(sf.SampleData.AsSpan((int)s.End * 2, SFLoad.GuardPoints * 2)).ToArray(), p => Assert.Equal(0, p));
    }

    [Fact]
    public void Decoding_on_all_cores_and_on_one_gives_the_same_points()
    {
        byte[] file = Sf3Bytes.File();
        // The whole storage is compared, gaps between samples included, so the thread count may
        // affect neither the points nor where each sample is placed.
        Assert.Equal(Load(file, 1).SampleData, Load(file, 0).SampleData);
    }

    [Fact]
    public void A_round_trip_writes_the_compressed_data_and_sample_headers_byte_for_byte()
    {
        // Without the ramp the sample chunk holds the Vorbis stream alone, which makes a
        // byte-for-byte comparison possible.
        byte[] original = Sf3Bytes.File(withRamp: false);
        byte[] written = SFSave.ToBytes(Load(original), SFFile.SfSource.SF2);
        Assert.Equal(Chunk(original, "smpl"), Chunk(written, "smpl"));
        // In memory the positions count decoded points, so equal headers show that the writer
        // turned them back into the positions of the compressed file.
        Assert.Equal(Chunk(original, "shdr"), Chunk(written, "shdr"));
        Assert.Equal(Chunk(original, "ifil"), Chunk(written, "ifil"));

        // With a PCM sample beside it, the chunk is laid out again; what it decodes to stays the same.
        SFData mixed = Load(Sf3Bytes.File());
        SFData back = Load(SFSave.ToBytes(mixed, SFFile.SfSource.SF2));
        Assert.Equal(mixed.SampleData, back.SampleData);
        Assert.Equal(SFSaveTests.Describe(mixed), SFSaveTests.Describe(back));
        Assert.True(back.Samples![0].IsCompressed);
        Assert.False(back.Samples[1].IsCompressed);
    }

    [Fact]
    public void Samples_carried_into_another_soundfont_keep_their_compressed_bytes()
    {
        SFData source = Load(Sf3Bytes.File());
        // The copy below starts at 0, so the tone's start is subtracted from its end and loop
        // positions, while Compressed still refers to the stream taken from the source.
        HiSample tone = source.Samples![0];
        // What a builder does: a new SoundFont whose one sample is the tone, its points copied in frames.
        var copy = new HiSample
        {
            Name = tone.Name, Start = 0, End = tone.End - tone.Start, LoopStart = tone.LoopStart - tone.Start, LoopEnd = tone.LoopEnd - tone.Start,
            SampleRate = tone.SampleRate, OrigPitch = tone.OrigPitch, SampleType = tone.SampleType, Compressed = tone.Compressed,
        };
        // Presets and instruments are shared with the source, not cloned. The copied range runs
        // past the tone's end by the guard points, because the storage must hold them after each
        // sample.
        var built = new SFData
        {
            preset = source.preset, inst = source.inst, Samples = [copy],
            SampleData = source.SampleData.AsSpan((int)tone.Start * 2, (int)(tone.End - tone.Start + SFLoad.GuardPoints) * 2).ToArray(),
        };
        byte[] written = SFSave.ToBytes(built, SFFile.SfSource.SF2);
        // Equality with the source stream shows that the kept bytes were written and the points
        // were not encoded a second time.
        Assert.Equal(Sf3Bytes.ToneOgg(), Chunk(written, "smpl"));
        SFData back = Load(written);
        // No version is set on the built soundfont, so the 3.1 read back comes from saving a
        // compressed sample.
        Assert.Equal((3, 1), (back.version.major, back.version.minor));
        Assert.True(back.Samples![0].IsCompressed);
        Assert.Equal(Points(source, tone), Points(back, back.Samples[0]));
        Assert.Equal((1000u, 6000u), (back.Samples[0].LoopStart - back.Samples[0].Start, back.Samples[0].LoopEnd - back.Samples[0].Start));
    }

    [Fact]
    public void Dropping_the_compressed_form_writes_a_plain_sf2_of_the_decoded_points()
    {
        SFData sf = Load(Sf3Bytes.File());
        // Taken before the compressed form is dropped, to show at the end that the points
        // themselves are left alone.
        short[] tone = Points(sf, sf.Samples![0]);
        sf.DropCompressedForm();
        byte[] written = SFSave.ToBytes(sf, SFFile.SfSource.SF2);
        SFData back = Load(written);
        Assert.Equal((2, 4), (back.version.major, back.version.minor));
        Assert.Null(back.CompressedSampleData);
        // Masking with the Vorbis flag tests that bit alone and leaves the other sample type bits
        // out of it.
        Assert.All(back.Samples!, s => Assert.Equal(0, s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS));
        Assert.Equal(sf.SampleData, back.SampleData);
        Assert.Equal(tone, Points(back, back.Samples![0]));
    }

    [Fact]
    public void Compressing_a_pcm_soundfont_writes_an_sf3_that_decodes_close_to_its_points_with_the_same_loops()
    {
        // Encoding needs a native library. When it is missing the test fails here with the reason,
        // before anything is compressed.
        Assert.True(VorbisSampleEncoder.IsAvailable(out string? problem), problem + " (scripts/build-native.sh builds it)");
        SFData sf = Load(Sf3Bytes.File());
        sf.DropCompressedForm();
        // The reference is the tone as already decoded once, so the error measured below belongs
        // to the second encoding alone.
        short[] tone = Points(sf, sf.Samples![0]);
        // Both samples are plain PCM by now, so a result of 2 with none kept as PCM means that
        // each was encoded.
        Assert.Equal(2, SoundFontCompressor.Compress(sf, 0.5f, 0, out int keptPcm, out problem));
        Assert.Equal(0, keptPcm);

        SFData back = Load(SFSave.ToBytes(sf, SFFile.SfSource.SF2));
        Assert.Equal((3, 1), (back.version.major, back.version.minor));
        HiSample again = back.Samples![0];
        Assert.True(again.IsCompressed && back.Samples[1].IsCompressed);
        Assert.Equal((1000u, 6000u), (again.LoopStart - again.Start, again.LoopEnd - again.Start));
        short[] decoded = Points(back, again);
        Assert.Equal(tone.Length, decoded.Length);
        double err = 0, sig = 0;
        for (int i = 0; i < tone.Length; i++)
        {
            err += Math.Pow(decoded[i] - tone[i], 2);
            sig += Math.Pow(tone[i], 2);
        }
        Assert.True(10 * Math.Log10(sig / err) > 30, $"signal to error {10 * Math.Log10(sig / err):F1} dB");
        // For the short ramp only the length is checked: 100 points must come back as exactly 100,
        // without padding from the codec.
        Assert.Equal(100u, back.Samples[1].End - back.Samples[1].Start);
    }

    [Fact]
    public void The_packaged_data_of_an_sf3_holds_no_compressed_flag()
    {
        SFData sf = Load(Sf3Bytes.File());
        byte[] data = SFSave.ToBytes(sf, SFFile.SfSource.SYNO);
        SFData back = new SFLoad(data, SFFile.SfSource.SYNO).SfData;
        Assert.All(back.Samples!, s => Assert.Equal(0, s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS));
        // The tone comes first, so its end equals its length, and it must count decoded frames
        // rather than compressed bytes.
        Assert.Equal((uint)Sf3Bytes.ToneFrames, back.Samples![0].End);
    }

    private static byte[] Truncated()
    {
        // Cut inside the stream's last page, header and chunk sizes kept consistent.
        byte[] ogg = Sf3Bytes.ToneOgg();
        // The pages before the cut stay whole, so the loader reports a missing last page and not a
        // failed checksum.
        return Sf3Bytes.File(ogg[..(ogg.Length - 300)]);
    }

    private static byte[] Flipped()
    {
        byte[] f = Sf3Bytes.File();
        // Flipping one bit 4000 bytes into the stream, without computing the checksum again, makes
        // that page fail its check.
        f[Sf3Bytes.OggOffset(f) + 4000] ^= 0x10;
        return f;
    }

    private static byte[] Stereo()
    {
        byte[] ogg = Sf3Bytes.ToneOgg();
        // The first page header takes 28 bytes: 27 fixed ones and one segment length. In the body,
        // the packet type (1), "vorbis" (6) and the version (4) put the channel count at offset
        // 11.
        ogg[28 + 11] = 2; // the identification header's channel count, in the first page's body
        // Without a matching checksum the page would be refused as damaged before its channel
        // count mattered.
        Sf3Bytes.FixPageChecksum(ogg, 0);
        return Sf3Bytes.File(ogg);
    }

    private static byte[] Announcing(long extraFrames)
    {
        // The last page's granule position (the stream's length in frames), moved and checksummed again.
        byte[] ogg = Sf3Bytes.ToneOgg();
        int last = ogg.AsSpan().LastIndexOf("OggS"u8);
        // The granule position sits 6 bytes into a page, after "OggS", a version byte and a flags
        // byte. 5000 extra frames give a stream that ends too early, and 2^40 a length it cannot
        // hold.
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), Sf3Bytes.ToneFrames + extraFrames);
        Sf3Bytes.FixPageChecksum(ogg, last);
        return Sf3Bytes.File(ogg);
    }

    /// <summary>
    /// The ramp row marks plain PCM points as Vorbis, so no Ogg stream is found there. The rate row
    /// changes the header to 44100 Hz while the stream itself still says 22050 Hz.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams() => new()
    {
        { "Compressed sample 'Tone' cannot be decoded: its stream ends before the length it announces", Announcing(5000) },
        { "Compressed sample 'Tone' cannot be decoded: its stream announces a length it cannot hold", Announcing(1L << 40) },
        { "Compressed sample 'Tone' cannot be decoded: its stream ends before its last page", Truncated() },
        { "Compressed sample 'Tone' cannot be decoded: its stream is damaged (a page fails its checksum)", Flipped() },
        { "Compressed sample 'Ramp' cannot be decoded: it is not an Ogg Vorbis stream", Sf3Bytes.File(rampType: 0x11) },
        { "Compressed sample 'Tone' cannot be decoded: its stream has 2 channels, a sample has one", Stereo() },
        { "Compressed sample 'Tone' cannot be decoded: its stream runs at 22050 Hz, its header says 44100 Hz", Sf3Bytes.File(toneRate: 44100) },
        { "Compressed sample 'Tone' cannot be decoded: its data lies outside the sample data", Sf3Bytes.File(toneEnd: 100_000) },
        { "Sample 'Tone' uses a compression this reader does not know (sample type 0x0021)", Sf3Bytes.File(toneType: 0x21) },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Samples_that_cannot_be_decoded_refuse_the_file_with_one_line_naming_them(string expected, byte[] file)
    {
        var ex = Assert.Throws<SFFileException>(() => Load(file));
        Assert.Equal(expected, ex.Message);
    }

    /// <summary>The content of the first chunk <paramref name="code"/> of an SF2 file.</summary>
    internal static byte[] Chunk(byte[] file, string code)
    {
        // This is a plain byte search, not a walk through the chunks, so the code must be present
        // and must not occur earlier in the file by chance.
        int at = file.AsSpan().IndexOf(System.Text.Encoding.Latin1.GetBytes(code));
        // The size follows the four-byte code and the content starts at offset 8. A padding byte
        // after an odd-sized chunk is not counted in it.
        int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        return file.AsSpan(at + 8, size).ToArray();
    }
}
