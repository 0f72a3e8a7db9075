using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Players;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane play</c>: plays a MIDI file in real time through the audio plugin until its end.</summary>
/// <remarks>SDL picks the output (<c>SDL_AUDIODRIVER</c>); without a device the plugin falls back to its dummy driver.</remarks>
public sealed class PlayCommand : CliCommand
{
    private const double Tail = 0.5;

    private readonly PlayerOptionSet _player = new();

    /// <summary>Makes the command.</summary>
    public PlayCommand() : base("play", "Play a MIDI file in real time through the audio plugin until its end (Ctrl+C stops it).",
        "sorvane play song.mid --soundfont /usr/share/sounds/sf2/TimGM6mb.sf2",
        "SDL_AUDIODRIVER=dummy sorvane play song.mid --sf SorvaneGM -q")
    {
        _player.AddTo(this);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var options = _player.Read(parse);
        if (!AudioBackend.UseNative()) return Fail("the audio plugin oboetarvo cannot be loaded (build it with scripts/build-native.sh, or set SORVANE_OBOETARVO)");
        OboeManager.Initialize();

        var (rig, failure) = PlayerRig.Start(options, clock: null, offline: false);
        if (rig is null) return Fail(failure ?? "not started");
        using (rig)
        {
            var player = rig.Player;
            if (player.oboeAudioStream is null) return Fail("no audio output (" + Reasons.Text(rig.LastWarning("the stream did not open")) + ")");
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // The first Ctrl+C stops the music and ends cleanly; a second one ends the process at once.
                e.Cancel = !interrupted;
                interrupted = true;
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                double total = player.SYNO_DurationMS / 1000.0;
                var progress = new ProgressBar(options.Quiet || Console.IsErrorRedirected, total);
                var wall = Stopwatch.StartNew();
                double endAt = double.MaxValue;
                bool stopping = false;
                while (wall.Elapsed.TotalSeconds < endAt && rig.Host.Frame())
                {
                    if (interrupted && !stopping)
                    {
                        stopping = true;
                        player.SYNO_Stop(true, 0);
                        endAt = Math.Min(endAt, wall.Elapsed.TotalSeconds + Tail);
                    }
                    if (rig.EndReason is not null && endAt == double.MaxValue)
                    {
                        if (rig.EndReason == EventEndMidiEnum.MidiErr)
                            return Fail(options.File + ": " + rig.StatusText());
                        endAt = Math.Min(endAt, wall.Elapsed.TotalSeconds + Tail);
                    }
                    progress.Show(player.SYNO_RealTime / 1000.0);
                }
                // The terminal echoed "^C" where the cursor was: what follows starts on a line of its own.
                if (interrupted && !progress.Drawn && !Console.IsErrorRedirected) Console.Error.WriteLine();
                progress.Done();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "played {0:F3} s of {1}{2}",
                    player.SYNO_RealTime / 1000.0, options.File, interrupted ? " (interrupted)" : ""));
                if (interrupted) return Interrupted;
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
        }
        return 0;
    }

}
