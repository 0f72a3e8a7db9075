/*
 * Loads the committed SorvaneGM.sf2 and checks its content: the file size, the programs and drum
 * keys it covers, and the smoothness of its loops.
 */
using System.Buffers.Binary;
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

/// <summary>The app's own SoundFont as committed (tools/generated and the demo's packaged resources).</summary>
public class DefaultSoundFontTests
{
    [Fact]
    public void Covers_general_midi_with_a_drum_kit_and_stays_small()
    {
        string path = RepoPaths.Of("tools", "generated", "SorvaneGM.sf2");
        Assert.True(new FileInfo(path).Length < 2 * 1024 * 1024);
        SFData sf = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        // Sorted equality fails on a missing program as well as on one present twice in bank 0.
        Assert.Equal(Enumerable.Range(0, 128), sf.preset!.Where(p => p.Bank == 0).Select(p => p.Num).Order());
        HiPreset kit = Assert.Single(sf.preset!, p => p.Bank == 128);
        // Relies on the kit's first zone naming an instrument; a global zone in that place would
        // have no valid Index.
        HiInstrument drums = sf.inst![kit.Zone![0].Index];
        var keys = drums.Zone!.Where(z => z.Index >= 0).Select(z => z.KeyLo).ToHashSet();
        // Covers keys 35 to 81, each of which must be the lowest key of some zone.
        Assert.All(Enumerable.Range(35, 47), k => Assert.Contains(k, keys));
    }

    [Fact]
    public void Loops_join_without_a_step()
    {
        SFData sf = new SFLoad(RepoPaths.Of("tools", "generated", "SorvaneGM.sf2"), SFFile.SfSource.SF2).SfData;
        var looped = sf.inst!.SelectMany(i => i.Zone!)
            .Where(z => z.gens!.Any(g => g.type == fluid_gen_type.GEN_SAMPLEMODE && g.Amount.Uword == 1))
            .Select(z => sf.Samples![z.Index]).Distinct().ToList();
        // Without a looped sample the checks below would pass without testing anything.
        Assert.NotEmpty(looped);
        foreach (HiSample s in looped)
        {
            short At(uint i) => BinaryPrimitives.ReadInt16LittleEndian(sf.SampleData.AsSpan((int)i * 2));
            // LoopEnd is exclusive: a loop from 10 to 90 has its last point at 89, and the jump
            // measured is from 89 to 10.
            int maxStep = 0;
            for (uint i = s.LoopStart + 1; i < s.LoopEnd; i++)
                maxStep = Math.Max(maxStep, Math.Abs(At(i) - At(i - 1)));
            // Jumping from the loop's last point back to its first is no bigger than a step inside the loop.
            Assert.True(Math.Abs(At(s.LoopStart) - At(s.LoopEnd - 1)) <= maxStep, s.Name);
        }
    }
}
