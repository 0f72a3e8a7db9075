/*
 * Runs the demo app as a separate process on a virtual screen and steers it with small text
 * scripts. Most tests hand their script to RunScript, which writes a temporary file, starts the
 * app with it and returns the exit code and the output; tests that need their own environment or
 * folder call DemoProcess.Run directly. The checks on what is on screen are expect steps inside
 * the scripts, so a failed one reaches the test as a non-zero exit code. Tests that produce files
 * inspect them once the app has ended.
 */
using Sorvane.Demo.App;

namespace Sorvane.Demo.Tests;

/// <summary>The real app in a window on a virtual screen: every screen opens, draws and shows its title.</summary>
[Collection("app runs: every screen")]
public sealed class SmokeTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// Applies to one run of the app, so a test that starts it twice can take up to twice as long.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_script_clicks_through_the_catalogue_and_back()
    {
        string script = Path.Combine(Path.GetTempPath(), "sorvane-script-" + Guid.NewGuid().ToString("N") + ".txt");
        string shot = TempPng();
        // The indentation of the closing quotes is stripped from the lines, so the commands start
        // at the first column of the file.
        File.WriteAllText(script, """
            wait 2
            # The catalogue is taller than the window: bring the last cards into view first.
            move 800 300
            scroll -10
            wait 2
            click "Open Controls and input"
            wait 2
            expect "Controls and input"
            click "Play"
            wait 1
            expect "Clicked 1 time"
            click "Back to catalogue"
            wait 2
            expect "Screen catalogue"
            """);
        try
        {
            (int code, string output) = DemoProcess.Run(screen.Display, RunTimeout, "--script", script, "--screenshot", shot);
            // The output goes into the message because the exit code alone doesn't tell which
            // script step failed.
            Assert.True(code == 0, "exit code " + code + "\n" + output);
            Assert.Contains("screen: Controls", output);
            // Only the last screen line counts here: the catalogue must be where the run ended,
            // after Controls had been opened.
            Assert.EndsWith("screen: Catalogue", output.Split('\n').Where(l => l.StartsWith("screen: ", StringComparison.Ordinal)).Last());
        }
        finally
        {
            File.Delete(script);
            // Deleting a file that doesn't exist is not an error, so this also works when the run
            // ended before it wrote the picture.
            File.Delete(shot);
        }
    }

    /// <summary>
    /// A cube has no text to click by, so the script uses window coordinates and reads the hit from
    /// the counter on screen.
    /// </summary>
    [Fact]
    public void A_click_on_a_cube_in_the_touch_scene_is_a_ray_cast_hit()
    {
        // (760, 320) is on the third cube of the scene as laid out in a 1280x720 window.
        (int code, string output) = RunScript("wait 3\nclick 760 320\nwait 2\nexpect \"1 hit\"\n", "--scene", "TouchScene");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// The pattern lets active and free voices be zero, but the played count has to start with 1 to
    /// 9, so at least one voice must have sounded. The missing file must leave the app running,
    /// since the last expect still has to find its message on screen.
    /// </summary>
    [Fact]
    public void Play_on_the_midi_player_sounds_voices_and_a_missing_sf2_is_a_message_not_a_crash()
    {
        (int code, string output) = RunScript("""
        wait 30
        click "Play"
        wait 400
        expect-match "^Voices: [0-9]+ active, [0-9]+ free, [1-9][0-9]* played$"
        expect "Pause"
        click "Settings"
        wait 2
        click "field#1"
        type /no/such/soundfont.sf2
        wait 2
        click "Load SF2"
        wait 5
        expect "SoundFont not found: /no/such/soundfont.sf2"
        """, "--scene", "MidiPlayer");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        // The message has to be in the output of the process too, not just on the screen.
        Assert.Contains("SoundFont not found: /no/such/soundfont.sf2", output);
    }

    /// <summary>
    /// One note comes from the mouse and one from key A, so the count of 2 proves both ways in. The
    /// blank after the 2 in the pattern keeps 20 or more from matching.
    /// </summary>
    [Fact]
    public void The_keyboard_plays_from_a_click_on_a_key_and_from_the_computer_keyboard()
    {
        // (430, 380) is on the lowest C of the piano as laid out in a 1280x720 window.
        (int code, string output) = RunScript("wait 30\nclick 430 380\nwait 2\nmove 700 600\nkey A\nwait 3\nexpect-match \"^Notes played: 2 \"\n", "--scene", "Keyboard");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// The mouse hold comes first and must leave nothing sounding. The three fingers then stay down
    /// across steps, so the line has to name all three sounds at once, and the pad must go on
    /// sounding after its finger has moved. Lifting the fingers has to silence everything again.
    /// </summary>
    [Fact]
    public void Touch_music_sounds_a_key_a_drum_and_the_pad_under_three_fingers()
    {
        // In a 1280x720 window: E3 of the keyboard at (517, 430), the snare pad at (590, 290), the bending pad at (1100, 430).
        (int code, string output) = RunScript("""
        wait 30
        hold 445 430 3
        wait 2
        expect "Nothing sounds: touch a key, a drum or the pad."
        touch begin 1 517 430
        touch begin 2 590 290
        touch begin 3 1100 430
        touch move 3 1150 400
        wait 2
        expect "Sounding: E3, Acoustic Snare, Pad"
        touch end 1
        touch end 2
        touch end 3
        wait 2
        expect "Nothing sounds: touch a key, a drum or the pad."
        """, "--scene", "TouchMusic");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// A chord counts as one note played but takes several voices: the pattern wants a count of 1
    /// together with 3 to 9 active voices, where a single voice would fail.
    /// </summary>
    [Fact]
    public void A_held_key_in_chord_mode_sounds_a_chord_of_the_library()
    {
        (int code, string output) = RunScript("""
        wait 30
        click "Single notes"
        wait 2
        click "Chords from the library"
        wait 2
        hold 430 380 60
        expect-match "^Notes played: 1   voices active: [3-9] "
        """, "--scene", "Keyboard");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// Two separate runs, one per screen. The second accepts either "fading in" or "playing", so
    /// the test doesn't depend on how far the fade has got after 40 frames.
    /// </summary>
    [Fact]
    public void Name_that_tune_names_a_piece_from_its_first_notes_and_the_play_list_starts_its_first_item()
    {
        (int code, string output) = RunScript("""
            wait 30
            click "Play its start"
            wait 5
            expect-match "^MIDI Identified: Band_Groove Score:1[.]00$"
            """, "--scene", "NameThatTune");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        (code, output) = RunScript("""
            wait 30
            click "Play"
            wait 40
            expect-match "^(fading in|playing)   Piano_Prelude "
            """, "--scene", "PlayList");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// The quotes in the script keep the leading and inner blanks of the class line, which are part
    /// of the text looked for.
    /// </summary>
    [Fact]
    public void The_vst3_probe_lists_the_test_module_and_its_classes()
    {
        (int code, string output) = RunScript("""
            wait 5
            expect "probe_test.vst3"
            expect "  Probe Tone Controller   (Component Controller Class)"
            expect-match "^editor: the module has an editor"
            """, "--scene", "TestHostVST3");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// The temporary folder adds two of the eight files: the copied groove, which must load, and
    /// broken.mid, which is the one that must not. Changing the files in this folder or the app's
    /// own list changes the totals in the pattern.
    /// </summary>
    [Fact]
    public void The_midi_library_scans_a_folder_lists_a_broken_file_and_plays_a_good_one()
    {
        string dir = Directory.CreateTempSubdirectory("sorvane-library-").FullName;
        string good = Path.Combine(dir, "songs", "Copied_Groove.mid");
        Directory.CreateDirectory(Path.GetDirectoryName(good)!);
        // The copy gets a name of its own, so the click and the "Playing" line can't be met by the
        // Band_Groove it was made from.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "MidiDB", "Band_Groove.bytes"), good);
        File.WriteAllText(Path.Combine(dir, "broken.mid"), "not a MIDI file");
        // The link points back to its own grandparent folder. A scan that followed it would go
        // round in circles or count the same files again, and the total would no longer be 8.
        Directory.CreateSymbolicLink(Path.Combine(dir, "songs", "loop"), dir);
        try
        {
            (int code, string output) = RunScript($"""
                wait 20
                click "field#0"
                type {dir}
                click "Scan folder"
                wait 30
                expect-match "^8 MIDI files from the app's list and 2 folders: 7 load cleanly, 0 with repairs, 1 do not load$"
                click "Copied_Groove.mid"
                wait 30
                expect-match "Programs:"
                expect "Stop"
                """, "--scene", "MidiLibrary");
            Assert.True(code == 0, "exit code " + code + "\n" + output);
            Assert.Contains("Playing Copied_Groove.mid", output);
        }
        finally
        {
            // A recursive delete removes the link itself and doesn't descend through it.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Ending the pattern at "1$" demands exactly one note from the one click on the piano. The
    /// loop pattern allows any number of blanks before the 800, so the column alignment may change.
    /// </summary>
    [Fact]
    public void The_soundfont_browser_auditions_a_preset_and_shows_a_sample_with_its_loop()
    {
        // (700, 610) is on a key of the browser's piano as laid out in a 1280x720 window.
        (int code, string output) = RunScript("""
            wait 30
            click "000:000  Acoustic Grand Piano"
            wait 3
            click 700 610
            wait 3
            expect-match "notes played: 1$"
            click "Samples"
            wait 2
            click "Piano_lo"
            wait 3
            expect-match "Loop +800 [.][.] 3,200"
            """, "--scene", "SoundFontBrowser");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    /// <summary>
    /// The first run records and saves, the second must list and play the result. They share one
    /// data folder, so the order of the runs matters.
    /// </summary>
    [Fact]
    public void The_generator_records_a_midi_file_that_the_midi_player_lists()
    {
        string dir = Directory.CreateTempSubdirectory("sorvane-generator-").FullName;
        string script = Path.Combine(dir, "script.txt");
        // Moves the app's data folder into the temporary directory: the recording is found there,
        // apart from the user's own files, and goes away with it.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        try
        {
            // The run is paced, so the 300 frames of recording last about 5 seconds at 60 per
            // second, which gives the generator time for the more than 20 notes checked below.
            File.WriteAllText(script, """
                wait 30
                click "Play"
                wait 20
                click "Record"
                wait 300
                click "Stop recording"
                wait 5
                expect-match "^Saved [0-9]+ notes to .*Recordings"
                """);
            (int code, string output) = DemoProcess.Run(screen.Display, RunTimeout, environment, "--scene", "Generator", "--paced", "--script", script);
            Assert.True(code == 0, "exit code " + code + "\n" + output);
            // Fails unless there is exactly one recording, so a second or an empty save is noticed
            // as well.
            string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "Sorvane", "persistent", "Recordings"), "Generator *.mid"));
            Sorvane.Midi.MidiFileInfo info = Sorvane.Midi.MidiFileScanner.Inspect("recording", file, -1, File.ReadAllBytes(file));
            Assert.True(info.LoadsCleanly, info.Problem);
            Assert.True(info.Notes > 20 && info.HasDrums, info.Notes + " notes");
            // A MIDI file stores tempo as whole microseconds per quarter note: 104 BPM becomes
            // 576,923, which reads back as slightly more than 104. Hence the tolerance of 0.5.
            Assert.Equal(104, info.InitialBpm, 0.5);

            // Overwrites the first script. The list shows a recording by its file name without
            // extension, and "Pause" on screen means that it is playing.
            File.WriteAllText(script, $"""
                wait 30
                click "{Path.GetFileNameWithoutExtension(file)}"
                wait 60
                expect "Pause"
                """);
            (code, output) = DemoProcess.Run(screen.Display, RunTimeout, environment, "--scene", "MidiPlayer", "--script", script);
            Assert.True(code == 0, "exit code " + code + "\n" + output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first opening counts as well: one disconnect makes 2 streams opened, 1 of them reopened.
    /// </summary>
    [Fact]
    public void A_simulated_disconnect_reopens_the_stream()
    {
        // The log panel, opened, tells it as what happened, not as a failure.
        (int code, string output) = RunScript("""
        wait 5
        click "Simulate a disconnect"
        wait 300
        expect-match "^Streams opened: 2 \(reopened 1 time after an error\)$"
        click "Show log"
        wait 3
        expect "The output stream lost its device (disconnect)"
        expect "Stream reopened after the disconnect; the loop plays on"
        """, "--scene", "StreamErrors");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
    }

    [Fact]
    public void The_clip_workflow_plays_fires_a_one_shot_per_frame_of_touches_and_records_on_the_disk_driver()
    {
        string dir = Directory.CreateTempSubdirectory("sorvane-clips-").FullName;
        string script = Path.Combine(dir, "script.txt");
        // What the "microphone" hears: a ramp, so that the recording shows any frame dropped or repeated.
        var input = new float[2 * 48000];
        // Dividing by a power of two is exact for these numbers, so the samples are all different
        // and can be compared bit for bit.
        for (int i = 0; i < input.Length; i++) input[i] = i / 65536f;
        // Raw 32-bit floats without a header: 96,000 samples make 384,000 bytes.
        File.WriteAllBytes(Path.Combine(dir, "in.raw"), System.Runtime.InteropServices.MemoryMarshal.AsBytes(input.AsSpan()).ToArray());
        // Three touches begin, fingers 1 and 2 and then the tap with finger 3, and the count must
        // be 3: frames in which a finger only rests or lifts fire nothing. The second click on
        // "Record the microphone" ends the recording before the file is read.
        File.WriteAllText(script, """
            wait 5
            click "Main loop"
            click "One-shot on touch"
            touch begin 1 900 600
            touch begin 2 950 600
            touch end 1
            wait 3
            touch end 2
            tap 900 620 3
            wait 2
            expect-match "^Players in the mix: [2-5] +one-shots fired: 3$"
            click "Record the microphone"
            wait 20
            expect-match "^Recorded: [0-9]+ KiB$"
            expect-match "^Latency \(AAudio Only\): [0-9]+\.[0-9][0-9] ms$"
            click "Record the microphone"
            wait 2
            """);
        // With SDL's disk driver the sound goes to out.raw and the microphone is read from in.raw,
        // so the test needs no audio hardware and can examine both sides.
        var environment = new Dictionary<string, string>
        {
            ["SDL_AUDIODRIVER"] = "disk",
            ["SDL_DISKAUDIOFILE"] = Path.Combine(dir, "out.raw"),
            ["SDL_DISKAUDIOFILEIN"] = Path.Combine(dir, "in.raw"),
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
        };
        try
        {
            (int code, string output) = DemoProcess.Run(screen.Display, RunTimeout, environment, "--scene", "ClipWorkflow", "--script", script);
            Assert.True(code == 0, "exit code " + code + "\n" + output);
            byte[] recorded = File.ReadAllBytes(Path.Combine(dir, "data", "Sorvane", "files", "tmp.pcm"));
            // An empty recording would pass the comparison below, as it equals the first zero
            // bytes of any input.
            Assert.NotEmpty(recorded);
            // How much is recorded depends on timing, so the input is cut to the length of the
            // recording. One dropped or repeated frame shifts the ramp and breaks the equality.
            Assert.True(recorded.AsSpan().SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(input.AsSpan())[..recorded.Length]),
                "the recording is not the start of what was captured");
            byte[] played = File.ReadAllBytes(Path.Combine(dir, "out.raw"));
            // One sample louder than 0.1 is enough to show that the output was more than silence.
            Assert.Contains(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(played).ToArray(), s => Math.Abs(s) > 0.1f);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each case fails for a different reason: a screen that doesn't exist, an option value that
    /// isn't a number, and a script file that can't be found. Each has its own expected exit code.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "NoSuchScreen", "--frames", "5" }, DemoApp.ExitUnknownScene)]
    [InlineData(new[] { "--frames", "nope" }, DemoOptions.ExitUsage)]
    [InlineData(new[] { "--script", "/nonexistent/script.txt" }, DemoApp.ExitScript)]
    public void Failures_end_with_their_exit_code(string[] args, int expected)
    {
        (int code, string output) = DemoProcess.Run(screen.Display, RunTimeout, args);
        Assert.True(code == expected, $"exit code {code}, expected {expected}\n{output}");
    }

    /// <summary>
    /// The watch also covers the start of the process, so the limit is a lower bound only: 60 paced
    /// frames take about 1 second, and 0.9 leaves a little slack.
    /// </summary>
    [Fact]
    public void A_script_starts_on_the_first_drawn_frame_and_runs_paced_when_asked()
    {
        // No wait first: the click must find the card the first frame drew.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        (int code, string output) = RunScript("click \"Open Keyboard\"\nwait 60\nexpect \"Keyboard\"\n", "--paced");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.Contains("screen: Keyboard", output);
        // 60 frames at 60 per second: about a second, where an unpaced run takes a small part of one.
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.9), "not paced: " + watch.Elapsed);
    }

    /// <summary>
    /// The steps before the click are valid, so the exit code comes from the failed step and not
    /// from parsing.
    /// </summary>
    [Fact]
    public void A_failing_script_step_ends_the_run_with_the_script_code()
    {
        (int code, string output) = RunScript("wait 1\nclick \"No such button\"\nwait 100\n");
        Assert.Equal(DemoApp.ExitScript, code);
        Assert.Contains("no control 'No such button' on screen", output);
    }

    // Runs the app with a script written to a temporary file, which is removed afterwards.
    private (int Code, string Output) RunScript(string text, params string[] args)
    {
        // A fresh GUID in the name keeps tests that run at the same time from sharing a script.
        string script = Path.Combine(Path.GetTempPath(), "sorvane-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, text);
        try
        {
            // The script option goes after the caller's arguments. The file is deleted only once
            // the run has returned, because the app has to read it first.
            return DemoProcess.Run(screen.Display, RunTimeout, [.. args, "--script", script]);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// Builds a unique path and creates nothing; the app is told to write there, and the caller
    /// deletes the file.
    /// </summary>
    private static string TempPng() => Path.Combine(Path.GetTempPath(), "sorvane-smoke-" + Guid.NewGuid().ToString("N") + ".png");

}
