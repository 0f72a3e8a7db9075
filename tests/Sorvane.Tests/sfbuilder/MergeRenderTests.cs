/*
 * Builds one SoundFont from presets of three files, then renders each preset both from its source
 * and from the merged result and expects equal samples. The merged data is first written to bytes
 * and loaded again, so a loss in the writer or the reader shows up too. Playable prepares source
 * and result alike, and Play runs the same notes on both.
 */
using Sorvane.SFBuilder;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;

namespace Sorvane.Tests.SFBuilder;

/// <summary>Presets merged out of the GM SoundFonts installed by scripts/setup.sh (and the repository's own) sound as in their sources.</summary>
[Collection(SynthCollection.Name)]
public sealed class MergeRenderTests
{
    private const string Fluid = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    private const string Tim = "/usr/share/sounds/sf2/TimGM6mb.sf2";

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Sorvane.slnx. At the root
    /// GetDirectoryName gives null, which ends the loop, and Path.Combine then throws.
    /// </summary>
    private static string Own()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Sorvane.slnx")))
            dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir!, "tools", "generated", "SorvaneGM.sf2");
    }

    private static ImSoundFont Playable(SFData sf)
    {
        var im = new ImSoundFont { HiSf = sf, LiveSF = true };
        im.BuildBankIndex();
        im.DefaultBankNumber = im.FirstBank();
        im.DrumKitBankNumber = im.LastBank();
        im.ConvertSamples();
        return im;
    }

    // Three notes across the keyboard, each held then released, on the preset at bank:num.
    private static float[] Play(ImSoundFont sf, int bank, int num)
    {
        // Each call has its own harness, so the notes of one preset are not carried into the next
        // render.
        using var h = new SynthHarness(soundFont: sf);
        h.Channel(0).BankNum = bank;
        h.Channel(0).PresetNum = num;
        // Stops the test if the synth picked another preset than the one asked for, which would
        // make the comparison meaningless.
        Assert.Equal((bank, num), (h.Channel(0).HiPreset!.Bank, h.Channel(0).HiPreset!.Num));
        var all = new List<float>();
        foreach (int key in new[] { 38, 60, 84 })
        {
            h.NoteOn(key, velocity: 100);
            all.AddRange(h.RenderLeft(4800));
            h.NoteOff(key);
            all.AddRange(h.RenderLeft(4800));
        }
        return [.. all];
    }

    [Fact]
    public void Every_merged_preset_renders_the_same_samples_as_in_its_source()
    {
        string own = Own();
        // The targets must not collide: Fluid keeps 0:0, so the 0:0 of Tim goes to 1:0 and that of
        // the own file to 2:0, while the second drum kit goes to 128:1.
        var picks = new (string File, int Bank, int Num, int NewBank, int NewNum)[]
        {
            (Fluid, 0, 0, 0, 0), (Fluid, 0, 48, 0, 48), (Fluid, 128, 0, 128, 0),
            (Tim, 0, 0, 1, 0), (Tim, 0, 73, 1, 73), (Tim, 128, 0, 128, 1),
            (own, 0, 0, 2, 0), (own, 0, 40, 2, 40),
        };
        var inputs = picks.Select(p => new SoundFontMerge.Input(p.File,
            new IdPreset { BankNum = p.Bank, PresetNum = p.Num }, new IdPreset { BankNum = p.NewBank, PresetNum = p.NewNum })).ToList();
        SoundFontMerge.Result merged = SoundFontMerge.Build(inputs, out string error) ?? throw new InvalidOperationException(error);
        // What the file holds once written and read again.
        ImSoundFont result = Playable(new SFLoad(SFSave.ToBytes(merged.SoundFont, SFFile.SfSource.SF2), SFFile.SfSource.SF2).SfData);

        // Grouping by path loads each source once for all its picks.
        foreach (IGrouping<string, (string File, int Bank, int Num, int NewBank, int NewNum)> file in picks.GroupBy(p => p.File))
        {
            ImSoundFont source = Playable(new SFLoad(file.Key, SFFile.SfSource.SF2).SfData);
            foreach (var p in file)
            {
                float[] expected = Play(source, p.Bank, p.Num);
                // Two silent renders would also be equal, so the source has to give at least one
                // non-zero sample.
                Assert.True(expected.Any(v => v != 0), $"{p.File} {p.Bank}:{p.Num} is silent");
                Assert.Equal(expected, Play(result, p.NewBank, p.NewNum));
            }
        }
    }
}
