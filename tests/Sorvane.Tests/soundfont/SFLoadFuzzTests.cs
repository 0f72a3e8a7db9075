/*
 * Damages SoundFont files at random or by hand and checks that SFLoad either reads them or stops
 * with a known fault text or an EndOfStreamException, within an allocation bound tied to the
 * file's length. Most tests alter a clone of a good file and hand it to Check, which loads it and
 * measures allocation on the calling thread. The last test instead loads each damaged file from an
 * array and from a path, and uses Outcome to compare how the two readings end. Seeds are fixed, so
 * a failing round comes up again on a rerun.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

/// <summary>Truncated and bit-flipped files: the reader ends with one of its fault texts or the end-of-stream exception.</summary>
[Collection("SoundFontLog")]
public class SFLoadFuzzTests
{
    // The reader's fault texts; those with placeholders are matched by their fixed beginning.
    private static readonly HashSet<string> s_fixedTexts =
    [
        "Couldn't read Chunk ID", "Invalid chunk id in level 0 parse", "Couldn't read 20 string", "Not a RIFF file",
        "Not a sound font file", "Sound font file size mismatch", "Invalid ID found when expecting INFO chunk",
        "Invalid ID found when expecting SAMPLE chunk", "Invalid ID found when expecting HYDRA chunk",
        "Sound font version info chunk has invalid size", "ROM version info chunk has invalid size",
        "Invalid chunk id in INFO chunk", "INFO chunk size mismatch", "Expected SMPL chunk found invalid id instead",
        "SDTA chunk size mismatch", "Expected SM24 chunk found invalid id instead",
        "Preset header chunk size is invalid", "Preset header indices not monotonic", "Preset bag chunk size is invalid",
        "Preset bag generator indices not monotonic", "Preset bag modulator indices not monotonic", "Preset bag chunk size mismatch",
        "No preset generators and terminal index not 0", "No preset modulators and terminal index not 0",
        "Preset modulator chunk size mismatch", "Preset generator chunk size mismatch",
        "Instrument header has invalid size", "Instrument header indices not monotonic", "Instrument bag chunk size is invalid",
        "Instrument bag chunk size mismatch", "Instrument chunk size mismatch", "Instrument generator indices not monotonic",
        "Instrument modulator indices not monotonic", "No instrument generators and terminal index not 0",
        "No instrument modulators and terminal index not 0", "Instrument modulator chunk size mismatch", "IGEN chunk size mismatch",
        "Sample header has invalid size",
    ];

    /// <summary>
    /// A message that carries a value, such as "INFO sub chunk INAM has invalid chunk size of 258
    /// bytes", is recognised by its first words here. Check fails on a text found neither here nor
    /// in s_fixedTexts, so a new or reworded fault text in the reader must be entered in one of the
    /// two.
    /// </summary>
    private static readonly string[] s_prefixes =
    [
        "Sound font version is ", "INFO sub chunk ", "INFO Couldn't read Chunk ID ", "Expected PDTA sub-chunk ",
        "Invalid instrument reference - Bank:",
        "phdr chunk size ", "pbag chunk size ", "pmod chunk size ", "pgen chunk size ", "inst chunk size ",
        "ibag chunk size ", "imod chunk size ", "igen chunk size ", "shdr chunk size ",
        "Compressed sample '", "Sample '",
    ];

    // What the Vorbis decoder needs for one stream whatever its length (its tables and buffers), beyond the points.
    private const long DecoderStateBytes = 2L << 20;

    /// <summary>
    /// Passes when the load succeeds, raises a listed SFFileException or meets the end of the
    /// stream; other exception types are not caught and fail the test. Each compressed sample the
    /// caller declares raises the allowance by 2 MiB.
    /// </summary>
    private static void Check(byte[] file, int compressedSamples = 0)
    {
        // The counter belongs to the calling thread, so work handed to another thread would go
        // unmeasured. The span up to the second reading also takes in the exception and the text
        // check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            // On this thread alone, so that the decoder's allocations are counted too.
            _ = new SFLoad(file, SFFile.SfSource.SF2, decodeThreads: 1);
        }
        catch (SFFileException ex)
        {
            Assert.True(s_fixedTexts.Contains(ex.Message) || s_prefixes.Any(p => ex.Message.StartsWith(p, StringComparison.Ordinal)), "unexpected text: " + ex.Message);
        }
        catch (EndOfStreamException)
        {
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Model objects cost a bounded multiple of the records they come from; nothing is sized from an unchecked field.
        // Decoded points are bounded by the stream's size (a fixed number of frames per byte at most).
        long bound = 64L * file.Length + 256 * 1024 + compressedSamples * DecoderStateBytes;
        // For the 756-byte file of the first test the bound is 64 * 756 + 262,144 = 310,528 bytes,
        // so one buffer of some megabytes, sized from a corrupted length field, breaks it.
        Assert.True(allocated < bound, $"allocated {allocated} bytes for a {file.Length}-byte file");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bit_flips_and_truncations_of_a_small_file(int seed)
    {
        // The 100 low bytes add an sm24 chunk, so that the flips can reach its header and content
        // too.
        byte[] good = Sf2Bytes.File(sdta: Sf2Bytes.Sdta(new byte[100]));
        var rng = new Random(seed);
        for (int i = 0; i < 1500; i++)
        {
            byte[] f = (byte[])good.Clone();
            // Gives 1 to 5 flips, as the upper limit is exclusive. Each XOR turns over one bit, so
            // two flips on the same bit cancel out and a round may leave the file intact.
            int flips = rng.Next(1, 6);
            for (int k = 0; k < flips; k++)
                f[rng.Next(f.Length)] ^= (byte)(1 << rng.Next(8));
            // About one round in four also cuts the file, to a length from 0 to one byte less than
            // the whole, so an empty array is a possible input.
            if (rng.Next(4) == 0)
                f = f[..rng.Next(f.Length)];
            Check(f);
        }
    }

    [Fact]
    public void Bit_flips_in_the_hydra_of_a_real_file()
    {
        const string path = "/usr/share/sounds/sf2/TimGM6mb.sf2";
        Assert.True(File.Exists(path), path + " is installed by scripts/setup.sh");
        byte[] good = File.ReadAllBytes(path);
        // Takes the first "pdta" in the file as the type code of the hydra list. The LIST code and
        // size field stand in the 8 bytes before it, so flips from pdta - 8 onward can hit the
        // list header and its records but leave the sample points before them alone.
        int pdta = good.AsSpan().IndexOf("pdta"u8);
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            byte[] f = (byte[])good.Clone();
            for (int k = 0; k < 4; k++)
                f[rng.Next(pdta - 8, f.Length)] ^= (byte)(1 << rng.Next(8));
            Check(f);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Bit_flips_and_truncations_of_a_compressed_stream_inside_a_valid_sf3(int seed)
    {
        byte[] ogg = Sf3Bytes.ToneOgg();
        byte[] good = Sf3Bytes.File(ogg);
        int at = Sf3Bytes.OggOffset(good);
        var rng = new Random(seed);
        for (int i = 0; i < 150; i++)
        {
            byte[] f;
            if (rng.Next(3) == 0)
            {
                // Rebuilding the file around the shortened stream keeps the chunk sizes and sample
                // header consistent with it, so the fault lies in the Ogg data alone. The stream
                // may be empty.
                f = Sf3Bytes.File(ogg[..rng.Next(ogg.Length)]);
            }
            else
            {
                // Here the container stays as it was, and 1 to 4 flips fall inside the Ogg bytes
                // only, since the offset added to its start is below the stream's length.
                f = (byte[])good.Clone();
                for (int k = rng.Next(1, 5); k > 0; k--)
                    f[at + rng.Next(ogg.Length)] ^= (byte)(1 << rng.Next(8));
            }
            Check(f, compressedSamples: 1);
        }
        // The one stream that passes its checks is the whole one.
        Check(good, compressedSamples: 1);
    }

    [Fact]
    public void Huge_declared_sizes_never_allocate_beyond_the_file()
    {
        byte[] good = Sf2Bytes.File();
        int smpl = good.AsSpan().IndexOf("smpl"u8);
        byte[] f = (byte[])good.Clone();
        // smpl claims 2 GB inside an sdta list that claims as much.
        BitConverter.GetBytes(0x7FFF_FFF0u).CopyTo(f, smpl + 4);
        // The list size lies 8 bytes before the smpl code, ahead of the "sdta" type. It is 12 more
        // than the smpl size, for that type and the smpl header, so the two claims agree with each
        // other.
        BitConverter.GetBytes(0x7FFF_FFFCu).CopyTo(f, smpl - 8);
        Check(f);
    }

    // The reader's verdict on a source: its fault text, "end of stream", or "read".
    private static string Outcome(Func<SFLoad> load)
    {
        // Only the reader's two declared exception types become text; others pass through and fail
        // the calling test.
        try
        {
            _ = load();
            return "read";
        }
        catch (SFFileException ex)
        {
            return ex.Message;
        }
        catch (EndOfStreamException)
        {
            return "end of stream";
        }
    }

    [Fact]
    public void Files_whose_sample_chunks_claim_more_than_they_hold_fail_as_their_bytes_do()
    {
        var low = new byte[100];
        byte[] good = Sf2Bytes.File(sdta: Sf2Bytes.Sdta(low));
        int smpl = good.AsSpan().IndexOf("smpl"u8), sm24 = good.AsSpan().IndexOf("sm24"u8);
        // Overwrites the size field of the chunk at that offset and, if asked, enlarges the sdta
        // list size. That size starts at 320, so the sm24 case makes it 100,220, which holds the
        // claimed 100,000 bytes but exceeds the file. With listBy left at 0, a smpl of 400
        // overruns the list itself.
        byte[] Claim(int at, uint size, int listBy = 0)
        {
            byte[] f = (byte[])good.Clone();
            BitConverter.GetBytes(size).CopyTo(f, at + 4);
            if (listBy != 0) BitConverter.GetBytes((uint)(BitConverter.ToUInt32(f, smpl - 8) + listBy)).CopyTo(f, smpl - 8);
            return f;
        }
        var cases = new (string Name, byte[] File)[]
        {
            ("points cut short", good[..(smpl + 60)]),
            ("low bytes cut short", good[..(sm24 + 40)]),
            ("hydra cut short", good[..^30]),
            ("smpl claims 2 GB", Claim(smpl, 0x7FFF_FFF0u, 0x7FFF_0000)),
            ("smpl claims past sdta", Claim(smpl, 400)),
            ("sm24 claims past the file", Claim(sm24, 100_000, 100_000 - 100)),
            ("smpl claims 4 GB", Claim(smpl, 0xFFFF_FFF0u, 0x7FFF_0000)),
        };
        string dir = Directory.CreateTempSubdirectory("sorvane-fuzz-").FullName;
        try
        {
            foreach ((string name, byte[] file) in cases)
            {
                string path = Path.Combine(dir, "f.sf2");
                File.WriteAllBytes(path, file);
                string expected = Outcome(() => new SFLoad(file, SFFile.SfSource.SF2));
                // Without this, two successful readings would count as agreement and the case
                // would prove nothing.
                Assert.NotEqual("read", expected);
                // Started after the array load, so that only the load from the path is measured.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Assert.True(expected == Outcome(() => new SFLoad(path, SFFile.SfSource.SF2)), name);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(allocated < 64L * file.Length + 256 * 1024, $"{name}: allocated {allocated} bytes");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
