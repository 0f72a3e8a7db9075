/*
 * Runs sf2 info, roundtrip and package on the repository's generated SoundFont and on unusable
 * inputs. Results are checked from outside, by exit code and text, and by reading the written
 * files back with SFLoad and MidiSet. Each test writes only into its own temporary folder, which
 * Dispose removes. The expected counts and names belong to the generated SoundFont, so a change to
 * its presets has to be followed here.
 */
using System.Text.Json;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Tests;

public sealed class Sf2CommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string DefaultSf2() => Path.Combine(Cli.Repo(), "tools", "generated", "SorvaneGM.sf2");

    private static (int Code, string Out, string Err) Run(params string[] args) => Cli.Run(args);

    [Fact]
    public void Info_prints_counts_texts_and_presets()
    {
        var (code, text, _) = Run("sf2", "info", DefaultSf2());
        Assert.Equal(0, code);
        Assert.Contains("Presets:        129", text, StringComparison.Ordinal);
        Assert.Contains("Name:           Sorvane GM", text, StringComparison.Ordinal);
        // The bank and the preset number stand in padded columns, so this also fixes the layout of
        // the list.
        Assert.Contains("  128   0 Standard Kit", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Info_json_is_one_object()
    {
        var (code, text, _) = Run("sf2", "info", DefaultSf2(), "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(129, doc.RootElement.GetProperty("presets").GetInt32());
        Assert.Equal("Sorvane GM", doc.RootElement.GetProperty("info").GetProperty("INAM").GetString());
        // The list must have as many entries as the count given beside it.
        Assert.Equal(129, doc.RootElement.GetProperty("presetList").GetArrayLength());
    }

    [Fact]
    public void Roundtrip_writes_a_file_that_reads_back_the_same()
    {
        string out1 = Path.Combine(_dir, "a.sf2"), out2 = Path.Combine(_dir, "b.sf2");
        Assert.Equal(0, Run("sf2", "roundtrip", DefaultSf2(), out1).Code);
        Assert.Equal(0, Run("sf2", "roundtrip", out1, out2).Code);
        // Compares the first rewritten file with the second, not with the source: the source may
        // be laid out differently, but the writer's own output must come back unchanged when it is
        // read and written again.
        Assert.Equal(File.ReadAllBytes(out1), File.ReadAllBytes(out2));
    }

    [Theory]
    [InlineData("not an SF2 file (no RIFF header)")]
    public void A_bad_file_prints_the_fault_and_fails(string fault)
    {
        string bad = Path.Combine(_dir, "bad.sf2");
        File.WriteAllText(bad, "hello, not a SoundFont");
        var (code, _, err) = Run("sf2", "info", bad);
        Assert.NotEqual(0, code);
        // The whole of the error output is compared, so a second line or a stack trace would fail
        // too.
        Assert.Equal($"sorvane: sf2 info: {bad}: {fault}", err.Trim());
        Assert.NotEqual(0, Run("sf2", "roundtrip", bad, Path.Combine(_dir, "x.sf2")).Code);
        Assert.False(File.Exists(Path.Combine(_dir, "x.sf2")));
    }

    [Fact]
    public void Package_writes_the_packaged_form_and_selects_it()
    {
        var (code, _, err) = Run("sf2", "package", DefaultSf2(), _dir, "--name", "GM");
        Assert.True(code == 0, err);
        string folder = Path.Combine(_dir, "SoundfontsDB", "GM");
        Assert.True(File.Exists(Path.Combine(folder, "GM.txt")));
        // The packaged form is read with the SYNO source, unlike a plain .sf2 file.
        SFData data = new SFLoad(Path.Combine(folder, "GM_data.bytes"), SFFile.SfSource.SYNO).SfData;
        // The packaged data file carries no audio. Each sample lies in the wave folder as a WAV of
        // its own, found by the sample's name, so the two must stay in step.
        Assert.Empty(data.SampleData!);
        Assert.All(data.Samples!, s => Assert.True(File.Exists(Path.Combine(folder, "wave", s.Name + ".wav")), s.Name));
        MidiSet set = MidiSet.Load(Path.Combine(_dir, "MidiSet.txt"))!;
        // Packaging also makes the new SoundFont the active one in MidiSet.txt at the top of the
        // output folder.
        Assert.Equal("GM", set.ActiveSounFontInfo!.Name);
        Assert.Equal(129, set.ActiveSounFontInfo.PatchCount);
        // The name becomes a folder under SoundfontsDB, so one that climbs out of it with ".." is
        // refused.
        Assert.NotEqual(0, Run("sf2", "package", DefaultSf2(), _dir, "--name", "../evil").Code);
    }

    [Fact]
    public void Package_into_a_folder_whose_midi_set_is_unreadable_fails_before_writing_anything()
    {
        string setPath = Path.Combine(_dir, "MidiSet.txt");
        // Well-formed XML with the wrong root, so it fails as a MIDI set and not as XML.
        File.WriteAllText(setPath, "<NotASet/>");
        var (code, _, err) = Run("sf2", "package", DefaultSf2(), _dir, "--name", "GM");
        Assert.Equal(1, code);
        Assert.StartsWith($"sorvane: sf2 package: {_dir}: not a MIDI set: ", err, StringComparison.Ordinal);
        // The set must be read before any folder is made; otherwise a failure would leave a
        // package that no set refers to.
        Assert.False(Directory.Exists(Path.Combine(_dir, "SoundfontsDB")));
        Assert.Equal("<NotASet/>", File.ReadAllText(setPath));
    }

    [Fact]
    public void A_folder_for_a_file_or_a_missing_output_folder_gets_a_plain_reason()
    {
        var (code, _, err) = Run("sf2", "info", _dir);
        Assert.Equal((1, $"sorvane: sf2 info: {_dir}: is a folder, not an SF2 file"), (code, err.TrimEnd()));
        string missing = Path.Combine(_dir, "nowhere");
        (code, _, err) = Run("sf2", "roundtrip", DefaultSf2(), Path.Combine(missing, "out.sf2"));
        // The message names the full output path first and then the folder that is missing, so
        // both are built from the same variable.
        Assert.Equal((1, $"sorvane: sf2 roundtrip: {Path.Combine(missing, "out.sf2")}: the folder {missing} does not exist"), (code, err.TrimEnd()));
    }
}
