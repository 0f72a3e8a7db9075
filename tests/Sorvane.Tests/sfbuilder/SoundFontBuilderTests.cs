using Sorvane.SFBuilder;
using Sorvane.SoundFont;
using Sorvane.Tests.Players;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.SFBuilder;

/// <summary>The builder in the headless engine: imports from files and URLs, renumbering, saving, failures.</summary>
[Collection(SynthCollection.Name)]
public sealed class SoundFontBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly SoundFontBuilder _b;
    /// <summary>
    /// Filled by the completion handler with the status at the moment of the event; Import compares
    /// its count before and after to tell that its own import has ended.
    /// </summary>
    private readonly List<(string Path, Status Status)> _completed = [];

    public SoundFontBuilderTests()
    {
        // Reset before the component exists, so that it starts from clean global state; the frame
        // at the end lets the host run once before a test begins.
        RavoVedizeGlobal.ResetState();
        _b = new GameObject("Builder").AddComponent<SoundFontBuilder>();
        _b.Verbose = true;
        _b.OnImportCompleted += (b, path) => _completed.Add((path, b.ProcessingStatus));
        _host.Frame();
    }

    public void Dispose()
    {
        // The host goes first and the global state after it, so nothing the host does while
        // closing down outlives the reset.
        _host.Dispose();
        RavoVedizeGlobal.ResetState();
    }

    private static string Url(string path) => new Uri(path).AbsoluteUri;

    private static IdPreset Id(int bank, int num) => new() { BankNum = bank, PresetNum = num };

    /// <summary>Imports and waits for the completion event; returns the final status and sets it back to Ready.</summary>
    private Status Import(string url, IdPreset src, IdPreset? dst = null)
    {
        int before = _completed.Count;
        // When ImportPreset returns false there is nothing to wait for, but the event must already
        // have fired inside the call: the count check below expects exactly one more entry either
        // way.
        if (_b.ImportPreset(url, src, dst))
            Assert.True(_host.RunUntil(() => _completed.Count > before, TimeSpan.FromSeconds(30)));
        Assert.Equal(before + 1, _completed.Count);
        // Taken from the recorded entry, so the reset to Ready below does not change what the
        // caller gets.
        Status s = _completed[^1].Status;
        _b.ProcessingStatus = Status.Ready;
        return s;
    }

    [Fact]
    public void A_preset_comes_with_its_instruments_and_samples_renumbered_and_the_new_bank_and_number()
    {
        string url = Url(SourceFont.WriteFile());
        _b.InfoNAM = "New Merged";
        Assert.True(_b.Create());
        Assert.Equal(Status.Success, Import(url, Id(0, 2), Id(1, 5)));

        SFData sf = _b.localSF!;
        HiPreset p = Assert.Single(sf.preset!);
        Assert.Equal((1, 5, "Stereo"), (p.Bank, p.Num, p.Name));
        Assert.Equal(["StereoInst"], sf.inst!.Select(i => i.Name));
        Assert.Equal(["Left", "Right", "Mono"], sf.Samples!.Select(s => s.Name));
        // Zones with a negative Index refer to no instrument and are skipped. The others hold the
        // reference twice, as Index and as the generator's amount, and renumbering has to change
        // both.
        foreach (HiZone z in p.Zone!.Where(z => z.Index >= 0))
            Assert.Equal(z.Index, z.gens!.Single(g => g.type == fluid_gen_type.GEN_INSTRUMENT).Amount.Sword);
        foreach (HiZone z in sf.inst![0].Zone!)
            Assert.Equal(z.Index, z.gens!.Single(g => g.type == fluid_gen_type.GEN_SAMPLEID).Amount.Sword);
        // In the source these zones refer to samples 1, 2 and 0. The import numbers samples in the
        // order the zones name them, Left, Right, Mono, which gives 0, 1, 2.
        Assert.Equal([0, 1, 2], sf.inst![0].Zone!.Select(z => z.Index));
        // The stereo link has to join the two copied samples with each other, not lead back to the
        // objects of the source.
        Assert.Same(sf.Samples![1], sf.Samples![0].LinkedSample);
        Assert.Same(sf.Samples![0], sf.Samples![1].LinkedSample);

        // Points, loops and padding: each sample as in its source, followed by the 46 points that followed it there.
        SFData source = SourceFont.Build();
        foreach (HiSample s in sf.Samples)
        {
            HiSample from = source.Samples!.Single(x => x.Name == s.Name);
            Assert.Equal(SourceFont.PointsOf(source, from), SourceFont.PointsOf(sf, s));
            // Start differs between source and copy, so loops are compared as offsets from it: 10
            // and 90 for each sample.
            Assert.Equal((from.LoopStart - from.Start, from.LoopEnd - from.Start), (s.LoopStart - s.Start, s.LoopEnd - s.Start));
        }
        // Three samples of 100 points and 46 of padding, at two bytes a point: 3 * 146 * 2 = 876
        // bytes.
        Assert.Equal(3 * (SourceFont.Points + SoundFontComposer.PadPoints) * 2, sf.SampleData!.Length);

        // What is saved reads back the same.
        string saved = Path.Combine(Directory.CreateTempSubdirectory().FullName, "out.sf2");
        Assert.True(_b.Save("file://" + saved));
        SFData back = new SFLoad(saved, SFFile.SfSource.SF2).SfData;
        Assert.Equal(sf.SampleData, back.SampleData);
        Assert.Equal("New Merged", back.info!.Single(i => i.id == File_Chunk_ID.INAM_ID).Text);
        Assert.Equal("Right", back.Samples![0].LinkedSample!.Name);
    }

    [Fact]
    public void Two_imports_sharing_a_sample_copy_its_points_twice_and_a_taken_target_changes_nothing()
    {
        string url = Url(SourceFont.WriteFile());
        _b.Create();
        // Presets 0:0 and 128:0 both play "MonoInst", so the second import meets an instrument and
        // a sample that are already there and still adds its own copies.
        Assert.Equal(Status.Success, Import(url, Id(0, 0)));
        Assert.Equal(Status.Success, Import(url, Id(128, 0)));
        SFData sf = _b.localSF!;
        Assert.Equal(["Mono", "Mono"], sf.Samples!.Select(s => s.Name));
        Assert.Equal(2, sf.inst!.Length);
        Assert.Equal(SourceFont.PointsOf(sf, sf.Samples![0]), SourceFont.PointsOf(sf, sf.Samples![1]));
        // The second preset has to point at the second instrument copy, index 1, and not at the
        // first one.
        Assert.Equal(1, sf.preset![1].Zone!.Single(z => z.Index >= 0).Index);

        // Held by reference, so that Assert.Same can show the refused import left this very array
        // in place and not a rebuilt equal one.
        byte[] data = sf.SampleData!;
        using var log = new LogCapture();
        Assert.Equal(Status.ErrorStructureSoundFont, Import(url, Id(0, 2), Id(0, 0)));
        Assert.Contains("Removing Preset not yet implemented.", log.Messages);
        Assert.Same(data, _b.localSF!.SampleData);
        Assert.Equal(2, _b.localSF.preset!.Length);
    }

    [Fact]
    public void Of_two_source_presets_with_the_same_numbers_the_later_is_imported()
    {
        string url = Url(SourceFont.WriteFile());
        _b.Create();
        // The upper-case scheme has to be accepted as well. "Two" and "TwoLater" are both 0:1, and
        // "TwoLater" stands last in the file.
        Assert.Equal(Status.Success, Import(url.Replace("file://", "FILE://", StringComparison.Ordinal), Id(0, 1)));
        Assert.Equal("TwoLater", _b.localSF!.preset!.Single().Name);
    }

    [Fact]
    public void Presets_are_listed_by_bank_then_number()
    {
        _b.Create();
        _b.localSF!.preset = [new HiPreset { Bank = 0, Num = 10 }, new HiPreset { Bank = 128, Num = 0 }, new HiPreset { Bank = 0, Num = 2, Name = "x" }];
        // Bank and number are padded to three digits; a preset without a name still gets the
        // separating space, hence the trailing blanks.
        Assert.Equal(["000:002 x", "000:010 ", "128:000 "], _b.ListPreset()!.Select(p => p.ToString()));
    }

    public static TheoryData<string, Status> BadSources()
    {
        string dir = Directory.CreateTempSubdirectory("sfbad").FullName;
        File.WriteAllText(Path.Combine(dir, "page.sf2"), "<html>not found</html>");
        byte[] good = File.ReadAllBytes(SourceFont.WriteFile());
        // Half of a good file still begins with a RIFF signature, so it passes that check and has
        // to be refused for another reason.
        File.WriteAllBytes(Path.Combine(dir, "cut.sf2"), good[..(good.Length / 2)]);
        File.WriteAllBytes(Path.Combine(dir, "empty.sf2"), []);
        // A plain path is refused as an invalid name because it has no scheme. A missing and a cut
        // file share ErrorNetwork, while the HTML page and the empty file fail on the signature.
        return new()
        {
            { "", Status.ErrorSoundFontPathNotDefined },
            { "/usr/share/sounds/sf2/TimGM6mb.sf2", Status.ErrorSoundFontNameInvalid },
            { Url(Path.Combine(dir, "missing.sf2")), Status.ErrorNetwork },
            { Url(Path.Combine(dir, "page.sf2")), Status.ErrorNoRIFFSignature },
            { Url(Path.Combine(dir, "empty.sf2")), Status.ErrorNoRIFFSignature },
            { Url(Path.Combine(dir, "cut.sf2")), Status.ErrorNetwork },
        };
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_gives_its_status_and_the_builder_keeps_working(string url, Status status)
    {
        _b.Create();
        Assert.Equal(status, Import(url, Id(0, 0)));
        // A refused import must leave no preset behind, and the same builder must then take a good
        // file without a new Create.
        Assert.Empty(_b.localSF!.preset!);
        Assert.Equal(Status.Success, Import(Url(SourceFont.WriteFile()), Id(0, 0)));
    }

    [Fact]
    public void Urls_answering_404_or_html_and_missing_presets_are_refused_with_their_status()
    {
        using var server = new LoopbackServer()
            .Route("good.sf2", 200, File.ReadAllBytes(SourceFont.WriteFile()))
            .Route("page.sf2", 200, "<html></html>"u8.ToArray(), "text/html");
        _b.Create();
        Assert.Equal(Status.ErrorNetwork, Import(server.BaseUrl + "gone.sf2", Id(0, 0)));
        Assert.Equal(Status.ErrorNoRIFFSignature, Import(server.BaseUrl + "page.sf2", Id(0, 0)));
        // The file itself arrives and loads; only the lookup of preset 3:3 fails, which has its
        // own status.
        Assert.Equal(Status.ErrorPresetNotFound, Import(server.BaseUrl + "good.sf2", Id(3, 3)));
        Assert.Equal(Status.Success, Import(server.BaseUrl + "good.sf2", Id(0, 2)));
    }

    [Fact]
    public void Operations_refuse_without_a_local_SoundFont_or_while_an_import_runs()
    {
        // Create has not been called yet, so there is no local SoundFont to import into, list or
        // append to.
        Assert.Equal(Status.ErrorSoundFontLocalNotFound, Import(Url(SourceFont.WriteFile()), Id(0, 0)));
        Assert.Null(_b.ListPreset());
        Assert.False(_b.ImportAllPreset(Url(SourceFont.WriteFile())));

        _b.Create();
        // Called directly and not through Import, so no host frame runs and the import is still in
        // progress when Save is tried.
        Assert.True(_b.ImportPreset(Url(SourceFont.WriteFile()), Id(0, 0)));
        Assert.Equal(Status.InProgress, _b.ProcessingStatus);
        Assert.False(_b.Save(Path.Combine(Path.GetTempPath(), "never.sf2")));
        // The refused Save replaces InProgress with its own error status.
        Assert.Equal(Status.ErrorProcessingInProgress, _b.ProcessingStatus);
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "never.sf2")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_returns_false_and_leaves_no_file_behind()
    {
        _b.Create();
        Assert.Equal(Status.Success, Import(Url(SourceFont.WriteFile()), Id(0, 0)));
        string dir = Directory.CreateTempSubdirectory().FullName;
        Assert.False(_b.Save(Path.Combine(dir, "no", "folder.sf2")));
        File.WriteAllText(Path.Combine(dir, "keep.sf2"), "old");
        // A folder with the target's name makes the write fail at a place where the parent folder
        // does exist.
        Directory.CreateDirectory(Path.Combine(dir, "blocked.sf2"));
        Assert.False(_b.Save(Path.Combine(dir, "blocked.sf2")));
        // The exact listing shows that the failed save left no partial or temporary file beside
        // the target.
        Assert.Equal(["blocked.sf2", "keep.sf2"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        Assert.Equal("old", File.ReadAllText(Path.Combine(dir, "keep.sf2")));
        Assert.True(_b.Save(Path.Combine(dir, "keep.sf2")));
        Assert.Single(new SFLoad(Path.Combine(dir, "keep.sf2"), SFFile.SfSource.SF2).SfData.preset!);
    }

    [Fact]
    public void A_whole_SoundFont_is_appended_with_its_references_moved_and_24_bit_data_kept()
    {
        string url = Url(SourceFont.WriteFile(sm24: true));
        _b.Create();
        Assert.Equal(Status.Success, Import(Url(SourceFont.WriteFile()), Id(0, 0)));
        int before = _completed.Count;
        Assert.True(_b.ImportAllPreset(url));
        Assert.True(_host.RunUntil(() => _completed.Count > before, TimeSpan.FromSeconds(30)));

        SFData sf = _b.localSF!;
        // One preset with its instrument and sample was there before; the source adds 5 presets, 2
        // instruments and 3 samples, giving 6, 3 and 4.
        Assert.Equal(6, sf.preset!.Length);
        Assert.Equal(3, sf.inst!.Length);
        Assert.Equal(4, sf.Samples!.Length);
        // The 24-bit data holds one low byte per point, against two bytes per point in SampleData.
        Assert.Equal(sf.SampleData!.Length / 2, sf.Sample24Data!.Length);
        HiPreset stereo = sf.preset.Single(p => p.Name == "Stereo");
        HiInstrument inst = sf.inst![stereo.Zone!.Single(z => z.Index >= 0).Index];
        Assert.Equal("StereoInst", inst.Name);
        HiSample left = sf.Samples![inst.Zone![0].Index];
        Assert.Equal("Left", left.Name);
        Assert.Equal("Right", left.LinkedSample!.Name);
        SFData source = SourceFont.Build(sm24: true);
        Assert.Equal(SourceFont.PointsOf(source, source.Samples![1]), SourceFont.PointsOf(sf, left));
        // The source gives point i of sample s the low byte s * 50 + i, so Left (s = 1) starts
        // with 50. The next check uses point 5, because the first low byte of Mono would be zero
        // even in the 24-bit source.
        Assert.Equal(50, sf.Sample24Data[left.Start]);
        // The first preset's sample had no 24-bit data: its low bytes are zero.
        Assert.Equal(0, sf.Sample24Data[sf.Samples![0].Start + 5]);

        string saved = Path.Combine(Directory.CreateTempSubdirectory().FullName, "all.sf2");
        Assert.True(_b.Save(saved));
        SFData back = new SFLoad(saved, SFFile.SfSource.SF2).SfData;
        Assert.Equal(sf.Sample24Data, back.Sample24Data);
        // The appended 24-bit data raises the saved version to 2.4, although the first import came
        // from a 2.1 file.
        Assert.Equal((2, 4), (back.version.major, back.version.minor));
    }

    [Fact]
    public void The_local_SoundFont_becomes_current_and_later_imports_do_not_change_what_plays()
    {
        string url = Url(SourceFont.WriteFile());
        _b.InfoNAM = "Built";
        _b.Create();
        Assert.Equal(Status.Success, Import(url, Id(0, 2)));
        Assert.True(_b.SetAsSorvaneDefault(-1, -1));
        ImSoundFont current = RavoVedizeGlobal.ImSFCurrent!;
        Assert.Equal("Built", current.SoundFontName);
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        // Banks is indexed by bank number and defpresets by preset number, so this is preset 0:2.
        Assert.Equal("Stereo", current.Banks![0]!.defpresets[2]!.Name);
        Assert.Equal(Status.Success, Import(url, Id(0, 0)));
        // The local SoundFont has gained a second preset by now, while the one made current still
        // lists one.
        Assert.Single(current.HiSf!.preset!);
    }
}
