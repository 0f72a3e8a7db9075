/*
 * Defines the render command: its options, the rules between them, and the offline render of a
 * single MIDI file into a WAV file. The constructor registers options and validators, and Run
 * turns the parsed values into PlayerOptions, a gain factor and an output path. Several files go
 * on to RunBatch; a single file is rendered here, block by block, through a PlayerRig, a
 * MidiFileRenderer and a WavFileWriter that share one manual clock's timeline. Paths are checked
 * before the engine starts, length and disk room once the piece is loaded. The WAV file is kept
 * only if Commit is reached. Both ways of rendering share the time limits, TooLong and the report
 * methods.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Players;
using Sorvane.Synth;
using Tarvo.IO;
using Tarvo.Time;

namespace Sorvane.Cli.Commands;

/// <summary>
/// <c>sorvane render</c>: plays a MIDI file through the file player on the offline audio backend, as fast as the
/// synthesizer renders, into a WAV file. The same inputs give the same bytes.
/// </summary>
public sealed partial class RenderCommand : CliCommand
{
    /// <summary>Audio kept after the end of the music and its voices, seconds (longer with reverb or chorus).</summary>
    private const double Tail = 0.5, EffectTail = 2.0;

    /// <summary>How long the end may wait for voices that never end (a held note) before they are stopped, seconds.</summary>
    private const double VoiceWait = 10;

    /// <summary>
    /// The options shared with other player commands, including the MIDI files and the SoundFont.
    /// AddTo registers them on this command and Read turns them into the PlayerOptions that Run
    /// completes.
    /// </summary>
    private readonly PlayerOptionSet _player = new();

    private readonly Option<string> _out = new("--out", "-o")
    {
        Description = "The WAV file to write (default: the MIDI file's name with .wav, in the current folder)",
        HelpName = "OUT.wav",
    };

    private readonly Option<bool> _pcm16 = new("--pcm16") { Description = "Write 16-bit PCM instead of 32-bit float (samples past full scale are clipped)" };

    /// <summary>
    /// Left out, it reads as 0 dB, which Run turns into a factor of 1.
    /// </summary>
    private readonly Option<double> _gain = new("--gain")
    {
        Description = "Multiply the output by this many decibels, -60 to +40 (negative is quieter)",
        HelpName = "DB",
        CustomParser = r => CliOptions.ParseDouble(r, -60, 40, "--gain takes a number of decibels from -60 to 40") ?? 0,
    };

    /// <summary>
    /// Threads within one player, handed on as its RenderThreads; how many files render at once is
    /// set by --jobs.
    /// </summary>
    private readonly Option<int> _threads = new("--threads")
    {
        Description = "Threads that render the voices, 1 to 256, or 0 for one per core (the output is the same for every count)",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
        CustomParser = r => CliOptions.ParseInt(r, 0, 256, "--threads must be a whole number from 0 (one per core) to 256") ?? 1,
    };

    private readonly Option<double> _maxDuration = new("--max-duration")
    {
        Description = "Refuse pieces longer than this: seconds, or 90m, 3h, 2d, 2:30:00 (default 2h)",
        HelpName = "DURATION",
        DefaultValueFactory = _ => PlayerOptions.DefaultMaxDuration,
        CustomParser = r =>
        {
            // A value that does not parse falls through to the error below.
            if (r.Tokens.Count == 1 && DurationText.Parse(r.Tokens[0].Value) is { } seconds) return seconds;
            r.AddError("--max-duration must be a duration such as 7200, 90m, 3h, 2d or 2:30:00");
            // The added error is what rejects the input; the default returned here only gives the
            // parser a value.
            return PlayerOptions.DefaultMaxDuration;
        },
    };

    private readonly Option<string> _outDir = new("--out-dir")
    {
        Description = "The folder for the WAV files, one per MIDI file named after it (several files render side by side)",
        HelpName = "DIR",
    };

    /// <summary>
    /// Read only when several files are given. Zero is kept as it is here and becomes the processor
    /// count in RunBatch.
    /// </summary>
    private readonly Option<int> _jobs = new("--jobs")
    {
        Description = "Files rendered at once with --out-dir, 1 to 256, or 0 for one per core (default)",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
        CustomParser = r => CliOptions.ParseInt(r, 0, 256, "--jobs must be a whole number from 0 (one per core) to 256") ?? 0,
    };

    private readonly Option<bool> _normalize = new("--normalize")
    {
        Description = "Scale the output so that its peak is 0.1 dB under full scale",
    };

    /// <summary>Makes the command.</summary>
    public RenderCommand() : base("render", "Render a MIDI file offline into a WAV file, as fast as the synthesizer goes.",
        "sorvane render song.mid --soundfont /usr/share/sounds/sf2/TimGM6mb.sf2 -o song.wav",
        "sorvane render song.mid --sf SorvaneGM --reverb --pcm16",
        "sorvane render a.mid b.mid c.mid --sf SorvaneGM --out-dir wavs --jobs 3")
    {
        _player.AddTo(this, manyFiles: true);
        Add(_out);
        Add(_pcm16);
        Add(_gain);
        Add(_normalize);
        Add(_threads);
        Add(_outDir);
        Add(_jobs);
        Add(_maxDuration);
        Validators.Add(r =>
        {
            // Implicit is false only when the option was typed, so even --gain 0 together with
            // --normalize is refused, while --normalize alone passes.
            if (r.GetResult(_gain) is { Implicit: false } && r.GetValue(_normalize)) r.AddError("--gain and --normalize do not go together: --normalize sets the level itself");
        });
        Validators.Add(r =>
        {
            // A token that looks like an option but is none lands among the files: name it as the unknown option it is.
            var files = r.GetResult(_player.Files)?.Tokens.Select(t => t.Value).ToList() ?? [];
            // A lone "-" still counts as a file name.
            if (files.FirstOrDefault(f => f.Length > 1 && f[0] == '-') is string unknown)
            {
                r.AddError("unknown option '" + unknown + "'");
                // Stops here because the stray token also counts as a file: "a.mid --revreb" would
                // otherwise draw a second, misleading message about several MIDI files.
                return;
            }
            // The chain below gives at most one message. It also guarantees that several files
            // always come with --out-dir, which Run relies on when it passes outDir! to RunBatch.
            bool hasOut = r.GetResult(_out) is { Implicit: false }, hasOutDir = r.GetResult(_outDir) is { Implicit: false };
            if (hasOut && hasOutDir) r.AddError("--out and --out-dir do not go together: --out-dir names the files itself");
            else if (hasOut && files.Count > 1) r.AddError("--out names one WAV file: give --out-dir DIR for several MIDI files");
            else if (!hasOutDir && files.Count > 1) r.AddError("several MIDI files need --out-dir DIR for their WAV files");
        });
        _out.Validators.Add(r =>
        {
            // An empty name would get past the default in Run, which replaces only null, and make
            // Path.GetFullPath throw.
            if (r.Tokens.Count == 1 && r.Tokens[0].Value.Length == 0) r.AddError("--out needs a file name");
        });
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var options = _player.Read(parse);
        options.Out = parse.GetValue(_out);
        options.Pcm16 = parse.GetValue(_pcm16);
        options.Threads = parse.GetValue(_threads);
        options.MaxDuration = parse.GetValue(_maxDuration);
        string[] files = parse.GetValue(_player.Files) ?? [options.File];
        string? outDir = parse.GetValue(_outDir);
        // Decibels to a linear amplitude factor: 0 gives 1, 20 gives 10 and -6 gives about 0.501.
        float gain = (float)Math.Pow(10, parse.GetValue(_gain) / 20);
        bool normalize = parse.GetValue(_normalize);
        if (outDir is not null && !Directory.Exists(outDir)) return Fail(outDir + ": the folder does not exist");
        // A single file with --out-dir does not go this way; it is rendered below into that
        // folder.
        if (files.Length > 1) return RunBatch(options, files, outDir!, parse.GetValue(_jobs), gain, normalize);
        // An explicit --out wins. Otherwise only the file's name is kept, so music/song.mid
        // becomes song.wav in the current folder, or wavs/song.wav with --out-dir wavs.
        string output = options.Out ?? Path.Combine(outDir ?? "", Path.ChangeExtension(Path.GetFileName(options.File), ".wav"));
        // The full path is taken first so that a bare file name is checked against the current
        // folder; a root path has no parent and gives null.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (Directory.Exists(output)) return Fail(output + ": is a folder");
        if (folder is not null && !Directory.Exists(folder)) return Fail(output + ": the folder " + folder + " does not exist");
        if (UnixFile.SameFile(output, options.File) || UnixFile.SameFile(output, options.SoundFont))
            return Fail(output + ": is one of the command's inputs; give another --out");

        AudioBackend.UseOffline();
        OboeManager.Initialize();
        // The engine host and the renderer get this same clock, so engine time moves with the
        // rendering and not with the wall clock.
        var clock = new ManualClock();
        var (rig, failure) = PlayerRig.Start(options, clock, offline: true);
        // With a single file, bytes that are not MIDI also end here, with the reason in failure.
        if (rig is null) return Fail(failure ?? "not started");
        using (rig)
        {
            var player = rig.Player;
            // Playing time at the player's speed, with the divisor kept at 0.1 or more: 60000 ms
            // at speed 0.5 gives 120 s.
            double total = player.SYNO_DurationMS / 1000.0 / Math.Max(0.1, player.SYNO_Speed);
            // Needs the loaded piece, so it can only run after the start, but still comes before
            // the output is opened. A piece exactly at the limit passes; an infinite or undefined
            // length is refused with its own message.
            if (TooLong(options.File, total, options.MaxDuration) is { } tooLong) return Fail(tooLong);
            double tail = options.Reverb || options.Chorus ? EffectTail : Tail;
            // However the player behaves, no render runs past the music, the wait for held voices and the tail.
            double hardEnd = total + VoiceWait + tail + 1;
            // Asks for the expected length, music and tail, not for the hard end: a 120 s piece
            // without effects is checked as 120.5 s.
            string? room = DiskRoom.Check(output, WavFileWriter.ExpectedBytes(total + tail, (int)player.OutputRate, options.Pcm16));
            if (room is not null) return Fail(room);
            var progress = new ProgressBar(options.Quiet || Console.IsErrorRedirected, total);
            var wall = Stopwatch.StartNew();
            WavFileWriter wav;
            try
            {
                // The data size if the render runs up to the hard end, which for a 120 s piece
                // without effects is 131.5 s.
                long most = WavFileWriter.DataBytes(hardEnd, (int)player.OutputRate, options.Pcm16);
                wav = new WavFileWriter(output, (int)player.OutputRate, options.Pcm16, most, gain, normalize);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Fail(output + ": " + Reasons.Of(ex));
            }
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // The partial file is removed on the way out; the target is left as it was.
                e.Cancel = true;
                // Only a flag, because the handler runs on another thread; the loop reads it
                // before each block and leaves through the normal clean-up.
                interrupted = true;
            };
            Console.CancelKeyPress += onCancel;
            // Leaving this statement disposes the renderer first, then the writer, and after them
            // the rig. Every return before Commit therefore drops the partial file.
            using (wav)
            using (var renderer = new MidiFileRenderer(player, clock))
            try
            {
                // Frame 0 of the file is the music's time 0: the start of the play is rendered but not written.
                renderer.SkipToSequenceStart();
                // MaxValue stands for "not yet": the loop condition holds and the voice wait
                // cannot run out until a real time is stored.
                double endAt = double.MaxValue, cursorEndAt = double.MaxValue;
                while (renderer.SecondsRendered < endAt)
                {
                    if (interrupted)
                    {
                        progress.Done();
                        Fail("interrupted, " + output + " not written");
                        return Interrupted;
                    }
                    wav.Write(renderer.RenderBlock());
                    double now = renderer.SecondsRendered;
                    // Each block is written before the end is looked for, so the block in which
                    // the play ended is in the file. The second test fixes endAt once; without it
                    // the tail would move ahead with every block.
                    if (rig.EndReason is not null && endAt == double.MaxValue)
                    {
                        if (rig.EndReason == EventEndMidiEnum.MidiErr)
                            return Fail(options.File + ": " + rig.StatusText());
                        // With an end seen at 120.3 s and reverb on, the loop goes on to 122.3 s
                        // so that the effects can die away.
                        endAt = now + tail;
                    }
                    if (player.SYNO_MidiLoaded?.EndMidiEvent == true && cursorEndAt == double.MaxValue) cursorEndAt = now;
                    // The player reports its end only when all voices have ended, so a held note
                    // would keep it open. Ten seconds after the last MIDI event it is stopped, and
                    // the end reason then starts the tail as usual.
                    if (now - cursorEndAt > VoiceWait && rig.EndReason is null) player.SYNO_Stop(true, 0);
                    // The last resort when no end reason comes. It leaves the loop but not the
                    // method, so what was rendered is still committed.
                    if (now > hardEnd) break;
                    progress.Show(now);
                }
                // Comes before the reports, so a fault while finishing the file goes to the catch
                // below and no success line is printed.
                wav.Commit();
                progress.Done();
                ReportLevel(wav, options.Pcm16);
                ReportFailures(player);
                double seconds = renderer.SecondsRendered, elapsed = wall.Elapsed.TotalSeconds;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "rendered {0:F3} s in {1:F3} s wall, {2:F1}x real time -> {3}", seconds, elapsed, elapsed > 0 ? seconds / elapsed : 0, output));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk or a lost folder: the partial file goes with the writer, the target stays as it was.
                progress.Done();
                // Some messages already name the output or the writer's target; the path is put in
                // front only when they do not, so that it is not printed twice.
                return Fail(ex.Message.Contains(output, StringComparison.Ordinal) || ex.Message.Contains(wav.Target, StringComparison.Ordinal)
                    ? Reasons.Of(ex)
                    : output + ": " + Reasons.Of(ex));
            }
            finally
            {
                // The event is static: a handler left on it would go on swallowing Ctrl+C after
                // the render.
                Console.CancelKeyPress -= onCancel;
            }
        }
        return 0;
    }

    /// <summary>The peak on standard output; a warning on standard error when samples passed full scale.</summary>
    private void ReportLevel(WavFileWriter wav, bool pcm16)
    {
        // Decibels turns the linear peak into text: 1 is 0.0 dBFS, 0.5 is -6.0 dBFS, and silence
        // is -inf dBFS.
        Console.WriteLine("peak " + Decibels(wav.Peak) + (wav.Normalize ? " (normalized)" : ""));
        if (wav.OverFullScale == 0) return;
        // 16-bit samples cannot hold values past full scale, so they are clipped; float samples
        // keep them, and the wording follows.
        string what = string.Format(CultureInfo.InvariantCulture, "{0} samples {1} full scale (peak {2})",
            wav.OverFullScale, pcm16 ? "clipped at" : "pass", Decibels(wav.Peak));
        Console.Error.WriteLine("sorvane: " + CommandPath + ": warning: " + what + "; lower --gain or use --normalize");
    }

    /// <summary>A warning on standard error when the synthesizer caught exceptions while rendering.</summary>
    private void ReportFailures(MidiSynth player)
    {
        // These exceptions did not stop the render: the WAV file is kept and the exit code is
        // unchanged, so this warning is the only sign of them.
        long failures = player.AudioFailureCount;
        if (failures == 0) return;
        Exception? last = player.LastAudioFailure;
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "sorvane: {0}: warning: {1} failures while rendering (last: {2}: {3})",
            CommandPath, failures, last?.GetType().Name, last?.Message));
    }

    /// <summary>A linear level in decibels relative to full scale: "-6.0 dBFS", "+1.2 dBFS", "-inf dBFS".</summary>
    internal static string Decibels(float level) => level <= 0
        ? "-inf dBFS"
        : string.Format(CultureInfo.InvariantCulture, "{0:+0.0;-0.0;0.0} dBFS", 20 * Math.Log10(level));

    /// <summary>Why a piece of <paramref name="total"/> seconds is not rendered under the limit of <paramref name="most"/> seconds, or null when it is.</summary>
    private static string? TooLong(string file, double total, double most) =>
        total <= most ? null
        : double.IsFinite(total)
            ? $"{file}: the piece lasts {DurationText.Format(total)}, longer than the {DurationText.Format(most)} a render may take; allow it with --max-duration {DurationText.Allowing(total)}"
            : $"{file}: the piece has no end that can be reached";
}
