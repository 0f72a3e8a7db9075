/*
 * Measures how many seconds of audio the offline render makes per wall second, for up to two
 * SoundFonts. Run finds the inputs and switches to the offline backend, Measure renders twice and
 * judges the second pass, and RenderOnce builds a host and a player and pumps blocks until the
 * song ends. The SoundFont comes in as a callback because RenderOnce loads it after its host
 * exists and before it adds the player. The loaded SoundFont sits in the static state of
 * RavoVedizeGlobal, so renders must follow one another and each loader resets that state first.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Bench;

/// <summary>
/// Real-time factor of the offline render (the path of <c>sorvane render</c>): a dense GM file played by the file
/// player on the manual clock, its stream pumped on the offline backend at 48000 Hz with linear interpolation, on
/// one core; with the default SoundFont and with a large GM SoundFont when one is installed.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    /// <summary>Real-time factor wanted.</summary>
    public const double Target = 300;

    private const string LargeSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <inheritdoc/>
    public string Name => "render";

    /// <inheritdoc/>
    public string Summary => "real-time factor of the offline render of a dense GM file, default and large GM SoundFonts";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        // Looked up even when a MIDI file is given, because the packaged SoundFont comes from this
        // folder too.
        string? resources = FindResources();
        string? midiPath = args.Length > 0 ? args[0] : resources is null ? null : Path.Combine(resources, "MidiDB", "Dense_Etude.bytes");
        if (midiPath is null || !File.Exists(midiPath))
        {
            Console.WriteLine("render: no dense MIDI file (give one, or run from the repository)");
            return 1;
        }
        byte[] midi = File.ReadAllBytes(midiPath);
        // Kept so that the finally block can put the caller's setting back; with console logging
        // off, log lines do not break up the table.
        bool wasConsole = Log.ToConsole;
        Log.ToConsole = false;
        AudioBackend.UseOffline();
        OboeManager.Initialize();
        int status = 0;
        try
        {
            Console.WriteLine("soundfont            audio s   wall s   x realtime  voices active/sounding");
            // The results are or-ed, so one missed target or failed load makes the exit status 1,
            // while a skipped SoundFont leaves it as it was.
            if (resources is not null) status |= Measure("default (SorvaneGM)", midi, () => UsePackaged(resources, "SorvaneGM"));
            else Console.WriteLine("default SoundFont: resources not found, skipped");
            // The division is done on whole numbers before the text is joined: 148 400 000 bytes
            // shows as "148 MB", in decimal megabytes.
            if (File.Exists(LargeSoundFont)) status |= Measure(Path.GetFileName(LargeSoundFont) + " (" + new FileInfo(LargeSoundFont).Length / 1000000 + " MB)", midi, () => UseSf2(LargeSoundFont));
            else Console.WriteLine(LargeSoundFont + " not installed (fluid-soundfont-gm), skipped");
        }
        finally
        {
            Log.ToConsole = wasConsole;
            Resources.Root = null;
            RavoVedizeGlobal.ResetState();
        }
        return status;
    }

    /// <summary>
    /// Returns 0 when the second pass reaches Target, and 1 when it is slower or the SoundFont does
    /// not load. A failed load ends the measurement at once, without a further pass.
    /// </summary>
    private static int Measure(string label, byte[] midi, Func<bool> useSoundFont)
    {
        var ci = CultureInfo.InvariantCulture;
        (double Audio, double Wall, double Active, double Sounding) result = default;
        for (int pass = 0; pass < 2; pass++) // the first pass warms up the code
        {
            // The limit of 3600 seconds of audio ends the render even if the player's end event
            // does not come.
            if (RenderOnce(midi, useSoundFont, 3600) is not { } once)
            {
                Console.WriteLine(label + ": SoundFont not loaded");
                return 1;
            }
            // Overwritten by each pass, so the warm second pass is what remains.
            result = once;
        }
        // For example, 105 s of audio in 0.3 s of wall time is 350x and passes; in 0.42 s it is
        // 250x and the row ends in MISSED.
        double factor = result.Audio / result.Wall;
        Console.WriteLine(string.Format(ci, "{0,-20} {1,8:F1} {2,8:F3} {3,10:F1}x  {4,6:F1} / {5:F1}{6}",
            label, result.Audio, result.Wall, factor, result.Active, result.Sounding, factor >= Target ? "" : "   target " + Target + "x MISSED"));
        return factor >= Target ? 0 : 1;
    }

    /// <summary>
    /// Renders <paramref name="midi"/> once as <c>sorvane render</c> does, up to <paramref name="limit"/> seconds of audio:
    /// audio and wall seconds, mean active and sounding voices per block; null when the SoundFont does not load.
    /// </summary>
    internal static (double Audio, double Wall, double Active, double Sounding)? RenderOnce(byte[] midi, Func<bool> useSoundFont, double limit)
    {
        // One clock instance goes to both the host and the renderer, so the two share a manual
        // time instead of following the wall clock.
        var clock = new ManualClock();
        using var host = new HeadlessHost(new HostOptions { Clock = clock, FrameStep = 0.01, WriteLogFile = false });
        // Needs the host above; on failure the early return still disposes that host.
        if (!useSoundFont()) return null;
        var player = new GameObject("Player").AddComponent<MidiFilePlayer>();
        player.audioThreadMidi = true;
        player.SYNO_ThreadMidiWait = 0;
        player.SYNO_DirectSendToPlayer = true;
        player.SYNO_EnableChangeTempo = true;
        player.SYNO_ApplyRealTimeModulator = true;
        player.SYNO_EnablePanChange = true;
        player.SYNO_ApplyModLfo = true;
        player.SYNO_ApplyVibLfo = true;
        player.SYNO_EnableFreeSynthRate = true;
        player.OutputRate = 48000;
        player.indexBuffSize = 0;
        player.InterpolationMethod = fluid_interp.Linear;
        player.SYNO_StopPlayOnLastNote = true;
        player.SYNO_ModeStopVoice = ModeStopPlay.StopWhenAllVoicesEnded;
        player.SYNO_AutoCleanVoiceLimit = 256;
        player.SYNO_AutoCleanVoiceTime = 60000;
        player.SYNO_LeanSynthStarting = 1f;
        // Set by the event handler and read by the render loop. The handler is attached before
        // SYNO_Play so that even a very early end is seen.
        bool ended = false;
        player.OnEventEndPlayMidi += (_, _) => ended = true;
        host.Frame();
        player.SYNO_InitSynth(16);
        if (player.SYNO_EffectSoundFont is { } fx) fx.EnableFilter = true;
        player.SYNO_Play(midi);
        using var renderer = new MidiFileRenderer(player, clock);
        renderer.SkipToSequenceStart();
        long voiceBlocks = 0, soundingBlocks = 0, blocks = 0;
        // Started after the SoundFont load, the synth setup and the skip to the sequence start, so
        // the wall time covers the block loop alone.
        var wall = Stopwatch.StartNew();
        // The limit is checked before a block is rendered, so the audio may run past it by part of
        // one block.
        while (!ended && renderer.SecondsRendered < limit)
        {
            renderer.RenderBlock();
            voiceBlocks += player.SYNO_StatVoiceCountActive;
            soundingBlocks += player.SYNO_StatVoiceCountPlaying;
            blocks++;
        }
        wall.Stop();
        player.SYNO_StopSynth();
        // The sums taken after each block become means: 10, 20 and 30 active voices over three
        // blocks give 60 / 3 = 20. Math.Max keeps the divisor at 1 when the loop renders no block,
        // which gives a mean of 0.
        return (renderer.SecondsRendered, wall.Elapsed.TotalSeconds, voiceBlocks / (double)Math.Max(1, blocks), soundingBlocks / (double)Math.Max(1, blocks));
    }

    /// <summary>
    /// Makes the named SoundFont of the packaged MidiSet the current one and loads it. Returns
    /// false when the set's text is missing, the set does not load, the name is not in it, or the
    /// global flag says nothing was loaded.
    /// </summary>
    internal static bool UsePackaged(string resources, string name)
    {
        RavoVedizeGlobal.ResetState();
        // Must be set before LoadText, which looks the MidiSet up under this root.
        Resources.Root = resources;
        string? text = Resources.LoadText("MidiSet");
        if (text is null) return false;
        var set = MidiSet.LoadRsc(text);
        RavoVedizeGlobal.CurrentMidiSet = set;
        // A null set and an unknown name both end as -1, so the next line turns either into a
        // failure.
        int at = set?.SoundFonts.FindIndex(s => s.Name == name) ?? -1;
        if (set is null || at < 0) return false;
        set.SetActiveSoundFont(at);
        RavoVedizeGlobal.LoadCurrentSF();
        return RavoVedizeGlobal.SYNO_SoundFontLoaded;
    }

    /// <summary>
    /// Loads an SF2 file straight from disk, without a MidiSet. What CreateSoundFont returns is not
    /// used; success is read from the global flag, as in UsePackaged.
    /// </summary>
    internal static bool UseSf2(string path)
    {
        RavoVedizeGlobal.ResetState();
        var data = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        if (data is null) return false;
        ImSoundFont.CreateSoundFont(data, -1, -1, null, false, null);
        return RavoVedizeGlobal.SYNO_SoundFontLoaded;
    }

    /// <summary>
    /// Climbs from the program's folder towards the root until a parent holds
    /// src/Sorvane.Demo/Resources. From /repo/bench/Sorvane.Bench/bin/Release/net10.0 it finds the
    /// folder five levels up, at /repo. The root has no parent, so outside the repository the loop
    /// ends and the result is null.
    /// </summary>
    internal static string? FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Sorvane.Demo", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
