/*
 * Makes new SoundFonts out of the GM one with sf2 merge and sf2 subset, then reads them back to
 * see which presets they hold. A merge source is a path, optionally followed by :bank:preset to
 * take one preset and by =bank:preset to renumber it. Failures must leave the output path as it
 * was. For the subset the final proof is by ear of the renderer: the same song must give the same
 * bytes from the full and the reduced file.
 */
using Sorvane.SoundFont;

namespace Sorvane.Cli.Tests;

/// <summary><c>sorvane sf2 merge</c> and <c>sorvane sf2 subset</c> on the repository's own GM SoundFont.</summary>
public sealed class Sf2MergeSubsetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Gm => Path.Combine(Cli.Repo(), "tools", "generated", "SorvaneGM.sf2");

    private static string DemoMidi(string name) => Path.Combine(Cli.Repo(), "src", "Sorvane.Demo", "Resources", "MidiDB", name + ".bytes");

    private string At(string name) => Path.Combine(_dir, name);

    private static SFData Read(string path) => new SFLoad(path, SFFile.SfSource.SF2).SfData;

    [Fact]
    public void Merge_takes_whole_SoundFonts_and_single_presets_renumbered()
    {
        // The drum kit is first merged into a file of its own, so the next merge has a whole
        // SoundFont to take besides single presets.
        string drums = At("drums.sf2");
        Assert.Equal(0, Cli.Run("sf2", "merge", drums, Gm + ":128:0").Code);
        // Three kinds of source in one call: a whole file, a preset moved from 0:0 to 1:0, and a
        // preset from a file URI. The URI has a colon of its own, so the preset numbers must be
        // split off from the end.
        var (code, text, err) = Cli.Run("sf2", "merge", At("out.sf2"), drums, Gm + ":0:0=1:0", new Uri(Gm).AbsoluteUri + ":0:40=1:40");
        Assert.True(code == 0, err);
        Assert.Contains("Wrote " + At("out.sf2") + ": 3 presets", text, StringComparison.Ordinal);

        SFData gm = Read(Gm), merged = Read(At("out.sf2"));
        // The presets are compared in sequence, so the order in the file is part of the check,
        // along with the new numbers.
        Assert.Equal([(128, 0), (1, 0), (1, 40)], merged.preset!.Select(p => (p.Bank, p.Num)));
        Assert.Equal(["Standard Kit", gm.preset!.Single(p => p is { Bank: 0, Num: 0 }).Name, gm.preset!.Single(p => p is { Bank: 0, Num: 40 }).Name],
            merged.preset!.Select(p => p.Name));
        // The name stored in the SoundFont is the output's file name without its extension.
        Assert.Equal("out", merged.info!.Single(i => i.id == File_Chunk_ID.INAM_ID).Text);
    }

    [Fact]
    public void A_collision_fails_naming_it_and_leaves_the_output_untouched()
    {
        string output = At("out.sf2");
        File.WriteAllText(output, "mine");
        // The second source moves preset 1 onto 0:0, which the first source already fills.
        var (code, _, err) = Cli.Run("sf2", "merge", output, Gm + ":0:0", Gm + ":0:1=0:0");
        Assert.Equal(1, code);
        Assert.StartsWith("sorvane: sf2 merge: 1 preset collides: 000:000 ", err, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(output));
        // Only the untouched output may be in the folder, so no temporary file is left behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("missing source")]
    [InlineData("missing preset")]
    [InlineData("not a SoundFont")]
    public void Bad_inputs_fail_in_one_line_and_write_nothing(string what)
    {
        File.WriteAllText(At("page.sf2"), "<html></html>");
        // Each case has one fault: an output folder that does not exist, a source that does not
        // exist, a preset the SoundFont lacks, and a web page named .sf2. Only the last one uses
        // page.sf2.
        string[] args = what switch
        {
            "missing folder" => ["sf2", "merge", At("no/out.sf2"), Gm],
            "missing source" => ["sf2", "merge", At("out.sf2"), At("gone.sf2")],
            "missing preset" => ["sf2", "merge", At("out.sf2"), Gm + ":5:5"],
            _ => ["sf2", "subset", At("page.sf2"), At("out.sf2"), "--for", DemoMidi("Waltz_Loop")],
        };
        var (code, _, err) = Cli.Run(args);
        Assert.Equal(1, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.False(File.Exists(At("out.sf2")));
    }

    [Fact]
    public void Subset_keeps_what_the_files_play_and_renders_the_same_bytes()
    {
        string midi = DemoMidi("Band_Groove"), subset = At("sub.sf2");
        var (code, text, err) = Cli.Run("sf2", "subset", Gm, subset, "--for", midi);
        Assert.True(code == 0, err);
        Assert.Contains("Size: ", text, StringComparison.Ordinal);
        // Under half the size shows that unused samples were really dropped, not just the preset
        // entries.
        Assert.True(new FileInfo(subset).Length < new FileInfo(Gm).Length / 2);
        // The drum kit sits in bank 128 and has to survive the reduction.
        Assert.Contains(Read(subset).preset!, p => p.Bank == 128);

        Assert.Equal(0, Cli.Run("render", midi, "--soundfont", Gm, "--out", At("full.wav")).Code);
        Assert.Equal(0, Cli.Run("render", midi, "--soundfont", subset, "--out", At("sub.wav")).Code);
        // Equal bytes show that nothing the song plays was lost or altered, which a look at the
        // preset list could not show.
        Assert.Equal(File.ReadAllBytes(At("full.wav")), File.ReadAllBytes(At("sub.wav")));
    }
}
