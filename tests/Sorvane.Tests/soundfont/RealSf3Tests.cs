/*
 * Compares what the loader makes of real SF3 files with the raw bytes of the same files.
 * ListContent, Smpl and SubChunk find the chunks on their own, without the loader, so an error in
 * its parsing cannot hide itself. The test then goes through each sample header, counts audible
 * jumps at the loop seams, and saves and reloads the data to show that the compressed bytes
 * survive.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

/// <summary>The SF3 SoundFonts installed by scripts/setup.sh: they decode fully, loop cleanly and round-trip byte for byte.</summary>
public class RealSf3Tests
{
    public static TheoryData<string> Files() => new()
    {
        "/usr/share/sounds/sf3/FluidR3Mono_GM.sf3",
        "/usr/share/sounds/sf3/MuseScore_General_Lite.sf3",
    };

    /// <summary>Offset of the content of the top-level list number <paramref name="n"/> (0 INFO, 1 sdta, 2 pdta).</summary>
    private static int ListContent(byte[] f, int n)
    {
        // Skips the RIFF id, size and form type. Each list then takes 8 header bytes plus its
        // size, with no pad byte added, so the sizes must be even; the final 12 skip the list's
        // own id, size and type.
        int at = 12;
        for (int i = 0; i < n; i++)
            at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4));
        return at + 12;
    }

    private static ReadOnlySpan<byte> Smpl(byte[] f)
    {
        // Expects smpl to be the first chunk of the sdta list: its size is 4 bytes in, its data 8
        // bytes in.
        int at = ListContent(f, 1);
        return f.AsSpan(at + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4)));
    }

    private static ReadOnlySpan<byte> SubChunk(byte[] f, string code)
    {
        int at = ListContent(f, 2);
        // There is no end check, so the code asked for must be present in the list.
        while (System.Text.Encoding.Latin1.GetString(f, at, 4) != code)
            at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4));
        return f.AsSpan(at + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4)));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_sample_decodes_fully_loops_inside_its_length_and_the_round_trip_keeps_the_data(string path)
    {
        Assert.True(File.Exists(path), path + " is installed by scripts/setup.sh");
        byte[] original = File.ReadAllBytes(path);
        SFData sf = new SFLoad(original, SFFile.SfSource.SF2).SfData;
        ReadOnlySpan<byte> shdr = SubChunk(original, "shdr");
        HiSample[] samples = sf.Samples!;
        // A sample header is 46 bytes and the last one is the terminal record, which the loader
        // leaves out.
        Assert.Equal(shdr.Length / 46 - 1, samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> r = shdr.Slice(i * 46, 46);
            // In the file these are byte offsets into the compressed data, whereas Start and End
            // of the loaded sample count decoded points. The file's loop end counts from the
            // sample's own start, so it is compared with the length directly.
            uint start = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]), end = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            uint loopEnd = BinaryPrimitives.ReadUInt32LittleEndian(r[32..]);
            HiSample s = samples[i];
            Assert.True(s.IsCompressed, s.Name);
            var info = VorbisSampleDecoder.Probe(Smpl(original)[(int)start..(int)end], out string? fault);
            Assert.Null(fault);
            Assert.Equal(info!.Value.Frames, s.End - s.Start);
            Assert.True(loopEnd <= s.End - s.Start, $"{s.Name}: loop end {loopEnd} past {s.End - s.Start} frames");
        }

        // Seams of the samples that instruments loop: a click is a jump well beyond the wave's own steps there.
        short[] points = MemoryMarshal.Cast<byte, short>(sf.SampleData).ToArray();
        // A set, so that a sample used by many zones counts once.
        var looped = new HashSet<int>();
        foreach (HiInstrument inst in sf.inst!)
        {
            HiGen? global = inst.GlobalZone?.gens?.FirstOrDefault(g => g.type == fluid_gen_type.GEN_SAMPLEMODE);
            foreach (HiZone z in inst.Zone ?? [])
            {
                // A zone's own sample mode wins over the global zone's, and with neither the mode
                // is 0, no loop. Bit 0 marks the looping modes, so 1 and 3 count and 2 does not.
                HiGen? mode = z.gens?.FirstOrDefault(g => g.type == fluid_gen_type.GEN_SAMPLEMODE) ?? global;
                if (z != inst.GlobalZone && z.Index >= 0 && ((mode?.Amount.Sword ?? 0) & 1) == 1)
                    looped.Add(z.Index);
            }
        }
        int clicks = looped.Count(i =>
        {
            HiSample s = samples[i];
            int ls = (int)s.LoopStart, le = (int)s.LoopEnd;
            // The steeper of the wave's own steps just before the loop end and just after the loop
            // start. With a step of 100, a seam counts as a click only above 2 * 100 + 328 = 528.
            int step = Math.Max(Math.Abs(points[le] - points[le - 1]), Math.Abs(points[ls + 1] - points[ls]));
            return Math.Abs(points[ls] - points[le]) > 2 * step + 328;
        });
        // The SF2 SoundFonts of the same families have about 1% such seams in their own recordings.
        Assert.True(clicks <= looped.Count / 50, $"{clicks} clicking seams of {looped.Count}");

        byte[] written = SFSave.ToBytes(sf, SFFile.SfSource.SF2);
        // Saving must write the stored compressed bytes back, not encode the decoded points again.
        Assert.True(Smpl(original).SequenceEqual(Smpl(written)), "the compressed data changed");
        SFData back = new SFLoad(written, SFFile.SfSource.SF2).SfData;
        Assert.Equal(sf.SampleData, back.SampleData);
        Assert.Equal(SFSaveTests.Describe(sf), SFSaveTests.Describe(back));
    }
}
