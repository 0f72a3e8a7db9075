/*
 * Drives the manager through its static SYNO members in a headless host, first on the demo's
 * packaged SoundFont and then on live files given by URL. Live loads are asynchronous: the call
 * answers at once whether the URL is accepted, and the test then runs frames until the status
 * leaves InProgress. StartManager adds the component, optionally with an empty resources folder so
 * that no SoundFont is loaded beforehand. Manager state, the resources root and the download
 * timeout are static, so each is restored after use.
 */
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.SoundFont;

/// <summary>The manager in the headless engine, on the demo's packaged default SoundFont and on live SF2 files.</summary>
[Collection("SoundFontLog")]
public sealed class RavoVedizeGlobalTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string? _savedRoot;

    public RavoVedizeGlobalTests()
    {
        RavoVedizeGlobal.ResetState();
        _host = HeadlessHost.ForTests();
        // Saved before the redirect, because Dispose has to put back the value found here.
        _savedRoot = Resources.Root;
        Resources.Root = Path.Combine(RepoPaths.Root, "src", "Sorvane.Demo", "Resources");
    }

    public void Dispose()
    {
        Resources.Root = _savedRoot;
        _host.Dispose();
        RavoVedizeGlobal.ResetState();
    }

    // Without packaged resources the manager starts with no SoundFont (live loading tests).
    private static RavoVedizeGlobal StartManager(bool withResources = true)
    {
        // An empty folder holds no MidiSet, so start-up finds nothing to load.
        if (!withResources)
            Resources.Root = Directory.CreateTempSubdirectory().FullName;
        return new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
    }

    [Fact]
    public void Start_up_loads_the_packaged_default_SoundFont_with_its_waves()
    {
        using var log = new LogCapture();
        RavoVedizeGlobal manager = StartManager();
        Assert.True(_host.RunUntil(() => RavoVedizeGlobal.SYNO_SoundFontLoaded, 30));

        ImSoundFont sf = RavoVedizeGlobal.ImSFCurrent!;
        Assert.Equal("SorvaneGM", sf.SoundFontName);
        Assert.Equal((0, 128), (sf.DefaultBankNumber, sf.DrumKitBankNumber));
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontIsReady);
        // The list holds the 128 presets of the default bank; the drum kit in bank 128 brings the
        // loaded count below to 129.
        Assert.Equal(128, RavoVedizeGlobal.SYNO_ListPreset!.Count);
        // The label puts the preset number before the name. The name ends at Pian because a preset
        // name in a SoundFont holds at most 20 characters.
        Assert.Equal("1 - Bright Acoustic Pian", RavoVedizeGlobal.SYNO_PresetName(1));
        Assert.Equal("Standard Kit", RavoVedizeGlobal.SYNO_GetPatchName(128, 0));
        Assert.Equal(129, RavoVedizeGlobal.SYNO_CountPresetLoaded);
        Assert.Equal(sf.HiSf!.Samples!.Length, RavoVedizeGlobal.SYNO_CountWaveLoaded);
        // Load times come from the engine's clock: the host's manual clock does not move within a frame.
        Assert.Equal((TimeSpan.Zero, TimeSpan.Zero), (RavoVedizeGlobal.SYNO_TimeToLoadSoundFont, RavoVedizeGlobal.SYNO_TimeToLoadWave));
        HiSample s = sf.HiSf.Samples[0];
        // The cache hands out the sample object of the SoundFont itself, not a copy, with one
        // value in Data for each point from Start to End.
        Assert.Same(s, DicAudioWave.Get(s.Name));
        Assert.Equal((int)(s.End - s.Start), s.Data!.Length);

        manager.EndLoadingSF();
        Assert.Contains("End loading SF, SYNO is ready to play", log.Messages);
        Assert.Contains("   Presets Loaded: 129", log.Messages);
        Assert.Contains("   Samples Loaded: " + sf.HiSf.Samples.Length, log.Messages);

        // Banks end at 128, so 200 is refused and logged. Bank 5 is within the range but has no
        // presets, and is refused too; neither call changes the selected drum bank.
        Assert.False(RavoVedizeGlobal.SYNO_SelectBankDrum(200));
        Assert.Contains("SYNO_SelectBankDrum: bank 200 outside of range", log.Messages);
        Assert.False(RavoVedizeGlobal.SYNO_SelectBankInstrument(5));
        Assert.Equal(128, sf.DrumKitBankNumber);
    }

    [Fact]
    public void Missing_midi_set_is_logged_and_nothing_is_loaded()
    {
        using var log = new LogCapture();
        StartManager(withResources: false);
        _host.RunFrames(5);
        Assert.False(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        // The exact count makes a repeated message on later frames fail the test.
        Assert.Equal(2, log.Messages.Count(l => l == RavoVedizeGlobal.ErrorNoMidiFile));
        Assert.Contains("SoundFont not loaded.", log.Messages);
        Assert.Empty(RavoVedizeGlobal.SYNO_ListMidi!);
    }

    /// <summary>
    /// Escapes are decoded before the name is cut, so %2F and %5C act as separators and only the
    /// last part is kept: ..%2F..%2Fetc%2Fevil.sf2 gives evil.sf2. The query is dropped, and a URL
    /// without a usable last part gives soundfont.sf2.
    /// </summary>
    [Theory]
    [InlineData("http://host/sf/GM.sf2", "GM.sf2")]
    [InlineData("http://host/sf/..%2F..%2Fetc%2Fevil.sf2", "evil.sf2")]
    [InlineData("http://host/sf/..", "soundfont.sf2")]
    [InlineData("http://host/", "soundfont.sf2")]
    [InlineData("http://host/a%5C..%5Cb.sf2?x=1", "b.sf2")]
    public void Cache_names_stay_inside_the_cache_folder(string url, string expectedTail)
    {
        string name = RavoVedizeGlobal.SafeCacheName(new Uri(url));
        Assert.EndsWith(expectedTail, name, StringComparison.Ordinal);
        string cache = Path.GetFullPath(RavoVedizeGlobal.SYNO_PathSoundFontCache);
        // The rule that matters: once the path is resolved, the parent of the file is the cache
        // folder itself, neither above nor below it.
        Assert.Equal(cache, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(cache, name))));
    }

    [Fact]
    public void Live_load_from_a_file_url_uses_the_cache_the_second_time()
    {
        StartManager(withResources: false);
        // Lets the manager's start-up finish before a live load begins.
        _host.RunFrames(2);
        string dir = Directory.CreateTempSubdirectory().FullName;
        string file = Path.Combine(dir, "Live.sf2");
        File.WriteAllBytes(file, Sf2Bytes.File());
        string url = new Uri(file).AbsoluteUri;

        Assert.True(RavoVedizeGlobal.SYNO_LoadLiveSF(url));
        Assert.True(_host.RunUntil(() => RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.InProgress, TimeSpan.FromSeconds(30)));
        Assert.Equal(LoadingStatusSoundFontEnum.Success, RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        Assert.Equal("Live.sf2", RavoVedizeGlobal.ImSFCurrent!.SoundFontName);
        Assert.Equal(100, SamplePoints.Of(RavoVedizeGlobal.ImSFCurrent.HiSf).Count);
        // With the default arguments the load leaves a copy in the cache, which the second load
        // depends on.
        Assert.True(File.Exists(Path.Combine(RavoVedizeGlobal.SYNO_PathSoundFontCache, "Live.sf2")));

        using var log = new LogCapture();
        // The copy is looked up before saveCache takes effect: this load still reads Live.sf2 from
        // the cache, and then removes it because nothing is to be kept.
        Assert.True(RavoVedizeGlobal.SYNO_LoadLiveSF(url, log: true, saveCache: false));
        Assert.True(_host.RunUntil(() => RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.InProgress, TimeSpan.FromSeconds(30)));
        Assert.Contains("Load SF Live.sf2 from cache", log.Messages);
        Assert.False(File.Exists(Path.Combine(RavoVedizeGlobal.SYNO_PathSoundFontCache, "Live.sf2")));
    }

    [Fact]
    public void A_live_download_that_stalls_ends_as_a_network_error_with_its_reason_in_the_log()
    {
        StartManager(withResources: false);
        _host.RunFrames(2);
        // Port 0 lets the system choose a free port, which is read back when the URL is built.
        var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        // The timeout is static, so it is restored in the finally block even when an assert fails;
        // otherwise later downloads would give up after one second.
        int idle = RavoVedizeGlobal.DownloadIdleTimeoutSeconds;
        var clients = new List<System.Net.Sockets.TcpClient>();
        try
        {
            // Headers and 100 bytes of a promised 1000, then nothing, the connection left open.
            _ = Task.Run(async () =>
            {
                var client = await server.AcceptTcpClientAsync();
                // Keeping the client in the list holds the connection open, since a closed one
                // would end the download in another way. The lock is needed because this runs on a
                // pool thread while the test thread disposes the list.
                lock (clients) clients.Add(client);
                var s = client.GetStream();
                _ = await s.ReadAsync(new byte[4096]); // the request; its content does not matter
                // RIFF and 96 letters make the 100 bytes that the log message reports; the headers
                // are not counted.
                await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nRIFF" + new string('x', 96)));
            });
            RavoVedizeGlobal.DownloadIdleTimeoutSeconds = 1;
            using var log = new LogCapture();
            string url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)server.LocalEndpoint).Port + "/Stall.sf2";
            Assert.True(RavoVedizeGlobal.SYNO_LoadLiveSF(url, useCache: false));
            Assert.True(_host.RunUntil(() => RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.InProgress, TimeSpan.FromSeconds(30)));
            Assert.Equal(LoadingStatusSoundFontEnum.NetworkError, RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);
            Assert.Contains("Network error - " + url + " - Idle timeout: no data for 1 s after 100 bytes", log.Messages);
            // The part that did arrive must not be left in the cache, where a later load would
            // find it.
            Assert.False(File.Exists(Path.Combine(RavoVedizeGlobal.SYNO_PathSoundFontCache, "Stall.sf2")));
        }
        finally
        {
            RavoVedizeGlobal.DownloadIdleTimeoutSeconds = idle;
            server.Stop();
            lock (clients) foreach (var c in clients) c.Dispose();
        }
    }

    [Theory]
    [InlineData("", LoadingStatusSoundFontEnum.InvalidURL)]
    [InlineData("/usr/share/sounds/sf2/TimGM6mb.sf2", LoadingStatusSoundFontEnum.InvalidURL)]
    public void Live_load_refuses_paths_without_a_scheme(string path, LoadingStatusSoundFontEnum status)
    {
        StartManager(withResources: false);
        // The refusal comes at once, with the status already set, so no frame has to run.
        Assert.False(RavoVedizeGlobal.SYNO_LoadLiveSF(path));
        Assert.Equal(status, RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);
        Assert.False(RavoVedizeGlobal.SYNO_MergeLiveSF(path));
        // Checks only the immediate answer; no frame is run afterwards.
        Assert.True(RavoVedizeGlobal.SYNO_MergeLiveSF("https://example.org/a.sf2"));
    }

    [Fact]
    public void Live_load_of_a_non_soundfont_keeps_the_previous_one()
    {
        StartManager(withResources: false);
        _host.RunFrames(2);
        string file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "page.sf2");
        File.WriteAllText(file, "<html>not found</html>");
        // The cache is neither read nor written, so an older page.sf2 cannot stand in for this
        // file and none is left behind.
        Assert.True(RavoVedizeGlobal.SYNO_LoadLiveSF(new Uri(file).AbsoluteUri, useCache: false, saveCache: false));
        Assert.True(_host.RunUntil(() => RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.InProgress, TimeSpan.FromSeconds(30)));
        Assert.Equal(LoadingStatusSoundFontEnum.NoRIFFSignature, RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);
        // Nothing was loaded before, so keeping the previous SoundFont here means that it stays
        // null.
        Assert.Null(RavoVedizeGlobal.ImSFCurrent);
    }
}
