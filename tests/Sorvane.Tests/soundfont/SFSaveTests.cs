/*
 * Checks the bytes SFSave produces, either by loading them again with SFLoad and comparing the
 * models or by looking up a chunk with Find and reading its fields. Describe turns a model into
 * lines of text, so that two separately loaded models can be compared by value. The last test
 * covers saving to a path, where a failed save must leave the earlier file untouched.
 */
using System.Buffers.Binary;
using System.Text;
using Sorvane.SoundFont;
using static Sorvane.Tests.SoundFont.Sf2Bytes;

namespace Sorvane.Tests.SoundFont;

[Collection("SoundFontLog")]
public class SFSaveTests
{
    /// <summary>Offset of the content of the first chunk with that code.</summary>
    private static int Find(byte[] file, string code, out int size)
    {
        // Searches the raw bytes instead of walking the chunks, so the code must not occur earlier
        // in names or sample data. A missing code fails the assertion before the size is read. For
        // a list type such as "INFO" the returned size means nothing, as no size field follows it.
        byte[] c = Encoding.Latin1.GetBytes(code);
        int at = file.AsSpan().IndexOf(c);
        Assert.True(at >= 0, code);
        size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        return at + 8;
    }

    [Fact]
    public void Round_trip_gives_back_the_model_and_the_same_bytes_again()
    {
        SFData a = new SFLoad(File(sdta: Sdta(new byte[100])), SFFile.SfSource.SF2).SfData;
        byte[] written = SFSave.ToBytes(a, SFFile.SfSource.SF2);
        SFData b = new SFLoad(written, SFFile.SfSource.SF2).SfData;
        // Points, low bytes and info texts are compared here because Describe leaves them out.
        Assert.Equal(a.SampleData, b.SampleData);
        Assert.Equal(a.Sample24Data, b.Sample24Data);
        Assert.Equal(a.info!.Select(i => (i.id, i.Text)), b.info!.Select(i => (i.id, i.Text)));
        Assert.Equal(Describe(a), Describe(b));
        // The second save is held against the first one, not against the builder's file: once
        // written, a model must keep giving the same bytes.
        Assert.Equal(written, SFSave.ToBytes(b, SFFile.SfSource.SF2));
    }

    /// <summary>
    /// Writes references as the ItemId of their target, which avoids comparing objects from two
    /// loads and following stereo links that point at each other. A null array gives no lines, just
    /// like an empty one, so the two count as equal.
    /// </summary>
    internal static IEnumerable<string> Describe(SFData sf)
    {
        static IEnumerable<string> Zones(HiZone[]? zones) => (zones ?? []).SelectMany(z =>
            new[] { $"zone {z.ItemId} {z.Index} {z.KeyLo}-{z.KeyHi} {z.VelLo}-{z.VelHi}" }
            .Concat((z.gens ?? []).Select(g => $"gen {g.type} {g.Amount.Uword} {g.flags} {g.Val}"))
            .Concat((z.mods ?? []).Select(m => $"mod {m.SfSrc} {m.dest} {m.amount} {m.SfAmtSrc} {m.SfTrans} {m.src1} {m.flags1} {m.src2} {m.flags2}")));
        foreach (HiPreset p in sf.preset ?? [])
        {
            yield return $"preset {p.ItemId} {p.Name} {p.Bank} {p.Num} {p.Libr} {p.Genre} {p.Morph} {p.GlobalZone?.ItemId}";
            foreach (string z in Zones(p.Zone)) yield return z;
        }
        foreach (HiInstrument i in sf.inst ?? [])
        {
            yield return $"inst {i.ItemId} {i.Name} {i.GlobalZone?.ItemId}";
            foreach (string z in Zones(i.Zone)) yield return z;
        }
        foreach (HiSample s in sf.Samples ?? [])
            yield return $"sample {s.ItemId} {s.Name} {s.Start} {s.End} {s.LoopStart} {s.LoopEnd} {s.SampleRate} {s.OrigPitch} {s.PitchAdj} {s.SampleType} {s.LinkedSample?.ItemId}";
    }

    [Fact]
    public void Info_texts_are_padded_to_an_even_size_with_a_terminating_zero()
    {
        var sf = new SFData { info = [new SFInfo { id = File_Chunk_ID.INAM_ID, Text = "abcd" }, new SFInfo { id = File_Chunk_ID.ICOP_ID, Text = "abcde" }] };
        byte[] f = SFSave.ToBytes(sf, SFFile.SfSource.SF2);
        int at = Find(f, "INAM", out int size);
        // "abcd" needs 4 bytes and a terminating zero, which makes 5, and one more to be even.
        // "abcde" with its zero is already 6 and gets no padding.
        Assert.Equal(6, size);
        Assert.Equal(Cat(Ascii("abcd"), [0, 0]), f[at..(at + 6)]);
        Find(f, "ICOP", out size);
        Assert.Equal(6, size);

        byte[] empty = SFSave.ToBytes(new SFData(), SFFile.SfSource.SF2);
        Find(empty, "INFO", out _);
        // Offset 16 is the INFO list's size field, after the 12-byte RIFF header and the LIST
        // code. It counts 4 bytes of type, 8 of ifil header and 4 of version.
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(empty.AsSpan(16))); // INFO list holding only ifil
    }

    [Fact]
    public void Packaged_data_has_no_points_and_relative_positions()
    {
        var s = new HiSample { Name = "s", Start = 1000, End = 3000, LoopStart = 1200, LoopEnd = 2900, SampleRate = 44100 };
        var sf = new SFData { SampleData = new byte[8000], Samples = [s] };
        byte[] f = SFSave.ToBytes(sf, SFFile.SfSource.SYNO);
        int smpl = Find(f, "smpl", out int size);
        Assert.Equal(0, size);
        // Saving also sets samplepos on the model passed in, to the offset where the smpl content
        // begins.
        Assert.Equal((uint)smpl, sf.samplepos);
        int shdr = Find(f, "shdr", out _);
        // The positions follow the 20-byte name. Each has Start subtracted: 3000 - 1000 = 2000,
        // 1200 - 1000 = 200 and 2900 - 1000 = 1900.
        Assert.Equal(U32(0, 2000, 200, 1900), f[(shdr + 20)..(shdr + 36)]);
    }

    [Fact]
    public void Key_range_is_written_low_byte_then_high_byte()
    {
        var gen = new HiGen { type = fluid_gen_type.GEN_KEYRANGE };
        gen.Amount.Lo = 36;
        gen.Amount.Hi = 60;
        var sf = new SFData { preset = [new HiPreset { Name = "p", Zone = [new HiZone { gens = [gen] }] }] };
        byte[] f = SFSave.ToBytes(sf, SFFile.SfSource.SF2);
        int pgen = Find(f, "pgen", out int size);
        // One 4-byte generator record and the 4-byte terminal record.
        Assert.Equal(8, size);
        Assert.Equal(new byte[] { 43, 0, 36, 60 }, f[pgen..(pgen + 4)]);
    }

    [Fact]
    public void Stereo_links_follow_the_partner_sample()
    {
        var left = new HiSample { Name = "L", End = 50, LoopStart = 8, LoopEnd = 42, SampleType = 4 };
        var right = new HiSample { Name = "R", End = 50, LoopStart = 8, LoopEnd = 42, SampleType = 2, LinkedSample = left };
        left.LinkedSample = right;
        // The unlinked sample comes first, so the partners sit at 1 and 2 and neither link has the
        // index 0. The loops of 8 to 42 are valid within 50 points, so loading does not have to
        // repair them.
        var sf = new SFData { SampleData = new byte[100], Samples = [new HiSample { Name = "M", End = 50, LoopStart = 8, LoopEnd = 42, SampleType = 1 }, left, right] };
        SFData back = new SFLoad(SFSave.ToBytes(sf, SFFile.SfSource.SF2), SFFile.SfSource.SF2).SfData;
        Assert.Same(back.Samples![2], back.Samples[1].LinkedSample);
        Assert.Same(back.Samples[1], back.Samples[2].LinkedSample);
        Assert.Null(back.Samples[0].LinkedSample);
    }

    [Fact]
    public void Saving_over_a_file_replaces_it_whole_and_a_failed_save_leaves_it_alone()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string target = Path.Combine(dir, "a.sf2");
            System.IO.File.WriteAllBytes(target, [1, 2, 3]);
            SFData sf = new SFLoad(File(), SFFile.SfSource.SF2).SfData;
            // The constructor itself does the saving.
            _ = new SFSave(target, sf, SFFile.SfSource.SF2);
            Assert.Equal(SFSave.ToBytes(sf, SFFile.SfSource.SF2), System.IO.File.ReadAllBytes(target));

            // Puts the marker bytes back, since the save above replaced them and a file left alone
            // could not be recognised otherwise.
            System.IO.File.WriteAllBytes(target, [1, 2, 3]);
            // 70,000 zones are more than a 16-bit bag index can count (65,535), and the array's
            // entries are null as well. ThrowsAny leaves open which exception ends the save.
            var tooMany = new SFData { preset = [new HiPreset { Zone = new HiZone[70000] }] };
            Assert.ThrowsAny<Exception>(() => new SFSave(target, tooMany, SFFile.SfSource.SF2));
            Assert.Equal(new byte[] { 1, 2, 3 }, System.IO.File.ReadAllBytes(target));
            // The target must be the only file left, so neither save may leave a temporary file
            // beside it.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
