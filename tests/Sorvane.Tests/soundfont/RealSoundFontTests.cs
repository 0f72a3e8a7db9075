/*
 * Loads real GM files, saves them and compares the result with the source twice: as parsed data
 * after a second load, and as raw chunks. Chunks splits a file into its leaf chunks without using
 * the loader. Chunks made of fixed-size records are compared record by record, so that the
 * terminal record and loops repaired on reading can be let through; other chunks must be
 * identical.
 */
using System.Buffers.Binary;
using System.Text;
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

/// <summary>Round trips of the GM SoundFonts installed by scripts/setup.sh.</summary>
public class RealSoundFontTests
{
    public static TheoryData<string> Files() => new()
    {
        "/usr/share/sounds/sf2/TimGM6mb.sf2",
        "/usr/share/sounds/sf2/FluidR3_GM.sf2",
    };

    /// <summary>
    /// Bytes per record. A chunk whose code is missing here is compared as a whole.
    /// </summary>
    private static readonly Dictionary<string, int> s_recordSize = new()
    {
        ["phdr"] = 38, ["pbag"] = 4, ["pmod"] = 10, ["pgen"] = 4, ["inst"] = 22, ["ibag"] = 4, ["imod"] = 10, ["igen"] = 4, ["shdr"] = 46,
    };

    /// <summary>Leaf chunks by path ("sfbk/pdta/phdr"), in file order.</summary>
    private static List<(string Path, byte[] Data)> Chunks(byte[] d)
    {
        var list = new List<(string, byte[])>();
        void Walk(int off, int end, string prefix)
        {
            while (off + 8 <= end)
            {
                string id = Encoding.Latin1.GetString(d, off, 4);
                int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(off + 4));
                // RIFF and LIST are containers: their content starts after id, size and a
                // four-letter type, and that type becomes the next part of the path.
                if (id is "RIFF" or "LIST")
                    Walk(off + 12, off + 8 + size, prefix + Encoding.Latin1.GetString(d, off + 8, 4) + "/");
                else
                    list.Add((prefix + id, d.AsSpan(off + 8, size).ToArray()));
                // Chunks start at even offsets, so an odd size is followed by one pad byte that
                // the size does not count.
                off += 8 + size + (size & 1);
            }
        }
        Walk(0, d.Length, "");
        return list;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_header_comes_back_and_every_written_chunk_matches_byte_for_byte(string path)
    {
        Assert.True(File.Exists(path), path + " is installed by scripts/setup.sh");
        byte[] original = File.ReadAllBytes(path);
        SFData a = new SFLoad(original, SFFile.SfSource.SF2).SfData;
        byte[] written = SFSave.ToBytes(a, SFFile.SfSource.SF2);
        SFData b = new SFLoad(written, SFFile.SfSource.SF2).SfData;
        Assert.Equal(SFSaveTests.Describe(a), SFSaveTests.Describe(b));
        Assert.Equal(a.info!.Select(i => (i.id, i.Text)), b.info!.Select(i => (i.id, i.Text)));

        // Keyed by path, so a path that occurs twice in the source makes ToDictionary throw.
        var before = Chunks(original).ToDictionary(c => c.Path, c => c.Data);
        // Goes through the written chunks only. A source chunk that is not written passes
        // unnoticed, while a written one that the source lacks throws at the lookup.
        foreach ((string chunkPath, byte[] data) in Chunks(written))
        {
            byte[] old = before[chunkPath];
            string code = chunkPath[^4..];
            if (!s_recordSize.TryGetValue(code, out int rec))
            {
                Assert.True(old.AsSpan().SequenceEqual(data), chunkPath);
                continue;
            }
            // Equal lengths mean equal record counts, which lets both sides be cut at the same
            // offsets.
            Assert.Equal(old.Length, data.Length);
            // The terminal record is written as the format defines it; real files carry leftovers there.
            int body = data.Length - rec;
            for (int r = 0; r < body; r += rec)
            {
                if (old.AsSpan(r, rec).SequenceEqual(data.AsSpan(r, rec)))
                    continue;
                // Only sample loops that the reader repaired may differ.
                Assert.Equal("shdr", code);
                // Bytes 28 to 35 hold loop start and loop end; the 28 before and the 10 after, 46
                // in all, must be the same.
                Assert.True(old.AsSpan(r, 28).SequenceEqual(data.AsSpan(r, 28)) && old.AsSpan(r + 36, 10).SequenceEqual(data.AsSpan(r + 36, 10)), $"{chunkPath} record {r / rec}");
                uint start = BinaryPrimitives.ReadUInt32LittleEndian(old.AsSpan(r + 20));
                uint end = BinaryPrimitives.ReadUInt32LittleEndian(old.AsSpan(r + 24));
                uint ls = BinaryPrimitives.ReadUInt32LittleEndian(old.AsSpan(r + 28));
                uint le = BinaryPrimitives.ReadUInt32LittleEndian(old.AsSpan(r + 32));
                // A change is accepted only if the old loop broke start < loop start < loop end <=
                // end. For example, start 0 with a loop from 0 to 50 breaks it, since the loop
                // start is not past the start.
                Assert.True(end < le || le <= ls || ls <= start, $"{chunkPath} record {r / rec}: a valid loop was changed");
            }
        }
    }
}
