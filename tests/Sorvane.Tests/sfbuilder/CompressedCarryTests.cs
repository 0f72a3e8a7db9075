/*
 * Merges one compressed and one PCM preset, writes the result to SF2 bytes and loads them again,
 * so the composer, the writer and the reader are all checked against the sources.
 */
using Sorvane.SFBuilder;
using Sorvane.SoundFont;
using Sorvane.Tests.SoundFont;

namespace Sorvane.Tests.SFBuilder;

/// <summary>Compressed (SF3) samples travel through a merge unchanged, beside PCM samples of another source.</summary>
public sealed class CompressedCarryTests
{
    private static SFData Load(byte[] bytes) => new SFLoad(bytes, SFFile.SfSource.SF2).SfData;

    [Fact]
    public void A_compressed_preset_merged_with_a_pcm_one_keeps_its_ogg_stream_and_both_keep_their_points()
    {
        SFData sf3 = Load(Sf3Bytes.File(withRamp: false)), pcm = SourceFont.Build();
        var composer = new SoundFontComposer();
        // Index 2 is "Stereo", whose instrument reaches all three PCM samples looked up by name
        // below.
        composer.AddPreset(pcm, pcm.preset![2], 0, 0);
        composer.AddPreset(sf3, sf3.preset![0], 1, 0);
        var merged = new SFData();
        composer.WriteTo(merged);
        SFData back = Load(SFSave.ToBytes(merged, SFFile.SfSource.SF2));

        // One compressed sample beside three PCM ones is enough for the file to read back as
        // version 3.1.
        Assert.Equal((3, 1), (back.version.major, back.version.minor));
        HiSample tone = back.Samples!.Single(s => s.Name == "Tone");
        Assert.True(tone.IsCompressed);
        Assert.Equal(Sf3Bytes.ToneOgg(), tone.Compressed.ToArray());
        Assert.Equal(SourceFont.PointsOf(sf3, sf3.Samples![0]), SourceFont.PointsOf(back, tone));
        // Loop points are compared as offsets from Start, since the merge may place the sample
        // elsewhere in the data.
        Assert.Equal((1000u, 6000u), (tone.LoopStart - tone.Start, tone.LoopEnd - tone.Start));
        foreach (string name in new[] { "Left", "Right", "Mono" })
        {
            HiSample s = back.Samples!.Single(x => x.Name == name);
            Assert.False(s.IsCompressed);
            Assert.Equal(SourceFont.PointsOf(pcm, pcm.Samples!.Single(x => x.Name == name)), SourceFont.PointsOf(back, s));
        }
    }
}
