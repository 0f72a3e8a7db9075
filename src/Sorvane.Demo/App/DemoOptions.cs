/*
 * Turns the command line into an immutable set of options that the rest of the demo reads. Parse
 * walks the arguments once, left to right, replacing its record with a changed copy for each
 * option it accepts. The first bad argument ends the walk through Fail, which sets the error text
 * and gives back null, so a caller gets either options or a message. Smoke and Unpaced are not
 * stored: they are worked out from the other values whenever they are read, so a copy made with
 * different values stays consistent.
 */
using System.Globalization;

namespace Sorvane.Demo.App;

/// <summary>The demo's command line. Any of --frames, --script or --screenshot turns on smoke mode.</summary>
public sealed record DemoOptions
{
    /// <summary>Exit code: bad arguments.</summary>
    public const int ExitUsage = 2;

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: Sorvane.Demo [--scene NAME] [--frames N] [--seconds S] [--script FILE] [--paced] [--screenshot FILE]\n" +
        "                    [--size WxH] [--autoplay] [--print-controls] [--list-scenes] [--help]\n" +
        "  --scene NAME       open this screen instead of the catalogue\n" +
        "  --frames N         run N frames as fast as they go, then quit (smoke mode); with --script, at least N:\n" +
        "                     the run ends once the script has finished and N frames have been drawn\n" +
        "  --seconds S        run S seconds at the normal pace, then quit (with --script: and the script finished)\n" +
        "  --script FILE      play the steps of FILE, one per frame, from the first drawn frame on\n" +
        "  --paced            run at the normal frame pace (60 per second) instead of as fast as frames go, so that\n" +
        "                     a script's waits are real time and the app's work keeps up with its steps\n" +
        "  --screenshot FILE  save the last frame as a PNG\n" +
        "  --size WxH         window size (default 1280x720, at least 960x600)\n" +
        "  --autoplay         the MIDI player starts the first MIDI file once the SoundFont is ready\n" +
        "  --print-controls   print where each control of a new screen is drawn (for outside input)\n" +
        "  --list-scenes      print the screen names and titles, then quit\n" +
        "script steps (one per line, # starts a comment; each step takes one frame):\n" +
        "  wait N                 do nothing for N frames\n" +
        "  move X Y | click X Y   move the pointer, or click at a point of the window\n" +
        "  click \"Text\"           click the control or label drawn with that text (it must be in view)\n" +
        "  hold X Y N             press at a point for N frames\n" +
        "  scroll DY              turn the wheel (negative: down)\n" +
        "  key NAME | type TEXT   press a key (A, Space, Escape, ...), or type text\n" +
        "  scene NAME             open a screen\n" +
        "  expect \"Text\"          fail unless the last frame drew that text; expect-match \"REGEX\" likewise\n" +
        "  screenshot FILE        save this frame as a PNG\n" +
        "  quit [CODE]            end the run\n" +
        "example (Sorvane.Demo --paced --script play.txt):\n" +
        "  scene MidiPlayer\n" +
        "  wait 60\n" +
        "  click \"Play\"\n" +
        "  wait 120\n" +
        "  expect-match \"playing\"\n" +
        "  screenshot playing.png\n" +
        "exit codes: 0 ok, 1 failure, 2 bad arguments, 3 no window, 4 unknown scene, 5 script error, 6 screenshot failed";

    /// <summary>Smallest window the app lays its screens out for.</summary>
    public const int MinWidth = 960, MinHeight = 600;

    /// <summary>Screen to open (null: the catalogue).</summary>
    public string? Scene { get; init; }

    /// <summary>Frames to run before quitting (0: until the user quits).</summary>
    public int Frames { get; init; }

    /// <summary>Seconds to run at the normal pace before quitting (0: no limit).</summary>
    public double Seconds { get; init; }

    /// <summary>The MIDI player plays its first file as soon as it can.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>Print the rectangles of a new screen's controls.</summary>
    public bool PrintControls { get; init; }

    /// <summary>Script of inputs to play.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>PNG to save at the end.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Window width.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames keep the normal pace in smoke mode too.</summary>
    public bool Paced { get; init; }

    /// <summary>Print the screens and quit.</summary>
    public bool ListScenes { get; init; }

    /// <summary>Print the usage and quit.</summary>
    public bool Help { get; init; }

    /// <summary>Whether the run is a smoke run (ends by itself, prints frame times).</summary>
    public bool Smoke => Frames > 0 || Seconds > 0 || ScriptPath is not null || ScreenshotPath is not null;

    /// <summary>Whether frames run unpaced (frame-counted smoke runs, so frame times are the frames' own work).</summary>
    public bool Unpaced => Smoke && Seconds <= 0 && !Paced;

    /// <summary>Reads <paramref name="args"/>; on failure <paramref name="error"/> says why.</summary>
    public static DemoOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success, and Fail overwrites it otherwise.
        error = null;
        // Starts from the property defaults, so an option that is not given keeps its default.
        // Each case replaces the whole record, so a repeated option takes its last value:
        // "--frames 10 --frames 20" leaves 20.
        var o = new DemoOptions();
        // An index loop, because Next moves i past a value. With "--frames 30 --paced", Next takes
        // i from 0 to 1 and the loop's own step resumes at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Consumes the following argument by advancing the captured i. At the end of the list
            // it returns null and leaves i alone; the cases that call it turn that null into their
            // own error.
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            // Matching is exact and case-sensitive, with the value as a separate argument:
            // "--frames=30" falls to the default case.
            switch (a)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later in the list still makes
                    // the whole parse fail.
                    o = o with { Help = true };
                    break;
                case "--list-scenes":
                    o = o with { ListScenes = true };
                    break;
                case "--scene":
                    string? scene = Next();
                    // Only a missing or blank name is refused here. Whether the screen exists is
                    // checked in DemoApp.Start, which quits with ExitUnknownScene.
                    if (string.IsNullOrWhiteSpace(scene)) return Fail("--scene needs a screen name", out error);
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "-5" and "+5" fail, as do a missing
                    // value and one too large for an int. Zero is refused because Frames uses 0
                    // for no frame count.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        return Fail("--frames needs a positive number", out error);
                    o = o with { Frames = frames };
                    break;
                case "--seconds":
                    // The invariant culture makes "2.5" read the same on every machine, and an
                    // exponent such as "1e2" is accepted. The upper limit is one day.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || seconds <= 0 || seconds > 86400)
                        return Fail("--seconds needs a positive number of seconds", out error);
                    // A value above 0 makes Unpaced false even without --paced. If --frames is
                    // given too, DemoApp waits for both the time and the frame count.
                    o = o with { Seconds = seconds };
                    break;
                case "--paced":
                    // Does not start a smoke run by itself. It only changes Unpaced: "--frames 30"
                    // runs unpaced, "--frames 30 --paced" does not.
                    o = o with { Paced = true };
                    break;
                case "--autoplay":
                    o = o with { AutoPlay = true };
                    break;
                case "--print-controls":
                    o = o with { PrintControls = true };
                    break;
                case "--script":
                    string? script = Next();
                    if (string.IsNullOrEmpty(script)) return Fail("--script needs a file", out error);
                    o = o with { ScriptPath = script };
                    break;
                case "--screenshot":
                    string? shot = Next();
                    if (string.IsNullOrEmpty(shot)) return Fail("--screenshot needs a file", out error);
                    // Checked now because the picture is saved at the end of the run, when a bad
                    // name would be found too late. Case is ignored, so "shot.PNG" passes.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail("--screenshot writes PNG files: give a name ending in .png", out error);
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--size":
                    string? size = Next();
                    // A missing value becomes an empty string, which splits into one part and so
                    // fails the length test below with the usual message.
                    string[] parts = (size ?? "").Split('x', 'X');
                    // The length test must come first, since parts[1] may not exist. Both limits
                    // are inclusive: 960x600 and 8192x8192 pass, 959x600 does not.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < MinWidth || h < MinHeight || w > 8192 || h > 8192)
                        return Fail("--size needs WIDTHxHEIGHT, at least 960x600", out error);
                    o = o with { Width = w, Height = h };
                    break;
                default:
                    return Fail("unknown argument '" + a + "'", out error);
            }
        }
        return o;
    }

    /// <summary>
    /// Returns null typed as the options, so a case can set the message and leave Parse in one
    /// statement.
    /// </summary>
    private static DemoOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
