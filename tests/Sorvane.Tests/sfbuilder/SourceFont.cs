using System.Buffers.Binary;
using Sorvane.SoundFont;

namespace Sorvane.Tests.SFBuilder;

/// <summary>
/// Small source SoundFonts for the builder, made with the toolkit's own writer and read back with its reader:
/// samples "Mono" (0), "Left" (1) and "Right" (2, linked to Left), each 100 points followed by 46 of padding;
/// instrument "MonoInst" (global zone, then a zone on Mono) and "StereoInst" (keys 0..63 on Left and Right,
/// keys 64..127 on Mono); presets 0:0 "One" and 0:1 "Two" on MonoInst, 0:2 "Stereo" on StereoInst,
/// 128:0 "Kit" on MonoInst and, last, a second 0:1 "TwoLater" on StereoInst.
/// </summary>
internal static class SourceFont
{
    public const int Points = 100;

    public static HiGen Gen(fluid_gen_type type, int amount) => new() { type = type, Amount = new HiGenAmount { Uword = (ushort)amount } };

    public static HiGen Range(int lo, int hi) => new() { type = fluid_gen_type.GEN_KEYRANGE, Amount = new HiGenAmount { Lo = (byte)lo, Hi = (byte)hi } };

    private static HiZone Zone(params HiGen[] gens) => new() { gens = gens };

    /// <summary>The point value of sample <paramref name="sample"/> at <paramref name="i"/>.</summary>
    public static short Point(int sample, int i) => (short)(sample * 10000 + i * 7 - 3000);

    public static SFData Build(bool sm24 = false)
    {
        int stride = Points + 46;
        var data = new byte[3 * stride * 2];
        byte[]? low = sm24 ? new byte[3 * stride] : null;
        var samples = new HiSample[3];
        string[] names = ["Mono", "Left", "Right"];
        int[] types = [1, 4, 2];
        for (int s = 0; s < 3; s++)
        {
            for (int i = 0; i < Points; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * (s * stride + i)), Point(s, i));
                if (low is not null) low[s * stride + i] = (byte)(s * 50 + i);
            }
            uint start = (uint)(s * stride);
            samples[s] = new HiSample
            {
                ItemId = s, Name = names[s], Start = start, End = start + Points, LoopStart = start + 10, LoopEnd = start + 90,
                SampleRate = 44100, OrigPitch = 60, SampleType = types[s],
            };
        }
        samples[1].LinkedSample = samples[2];
        samples[2].LinkedSample = samples[1];
        var monoInst = new HiInstrument
        {
            ItemId = 0, Name = "MonoInst",
            Zone = [Zone(Gen(fluid_gen_type.GEN_PAN, 100)), Zone(Gen(fluid_gen_type.GEN_SAMPLEID, 0))],
        };
        var stereoInst = new HiInstrument
        {
            ItemId = 1, Name = "StereoInst",
            Zone =
            [
                Zone(Range(0, 63), Gen(fluid_gen_type.GEN_SAMPLEID, 1)),
                Zone(Range(0, 63), Gen(fluid_gen_type.GEN_SAMPLEID, 2)),
                Zone(Range(64, 127), Gen(fluid_gen_type.GEN_SAMPLEID, 0)),
            ],
        };
        HiPreset P(int id, string name, int bank, int num, int inst) => new()
        {
            ItemId = id, Name = name, Bank = bank, Num = num,
            Zone = [Zone(Gen(fluid_gen_type.GEN_REVERBSEND, 200)), Zone(Gen(fluid_gen_type.GEN_INSTRUMENT, inst))],
        };
        var sf = new SFData
        {
            version = new SFVersion { major = 2, minor = sm24 ? (ushort)4 : (ushort)1 },
            info = [new SFInfo { id = File_Chunk_ID.INAM_ID, Text = "Source" }],
            preset = [P(0, "One", 0, 0, 0), P(1, "Two", 0, 1, 0), P(2, "Stereo", 0, 2, 1), P(3, "Kit", 128, 0, 0), P(4, "TwoLater", 0, 1, 1)],
            inst = [monoInst, stereoInst],
            Samples = samples,
            SampleData = data,
            Sample24Data = low,
        };
        return new SFLoad(SFSave.ToBytes(sf, SFFile.SfSource.SF2), SFFile.SfSource.SF2).SfData;
    }

    /// <summary>Writes <see cref="Build"/> into a new temporary folder; returns the file's path.</summary>
    public static string WriteFile(bool sm24 = false, string name = "source.sf2")
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("sfbuilder").FullName, name);
        File.WriteAllBytes(path, SFSave.ToBytes(Build(sm24), SFFile.SfSource.SF2));
        return path;
    }

    /// <summary>The points of <paramref name="s"/> (Start to End) in <paramref name="sf"/>.</summary>
    public static short[] PointsOf(SFData sf, HiSample s)
    {
        var r = new short[s.End - s.Start];
        for (int i = 0; i < r.Length; i++)
            r[i] = BinaryPrimitives.ReadInt16LittleEndian(sf.SampleData.AsSpan((int)(2 * (s.Start + i))));
        return r;
    }
}
