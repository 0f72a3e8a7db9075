using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Players;
using Tarvo.IO;
using Tarvo.Time;

namespace Sorvane.Cli.Commands;

/// <summary>
/// <c>sorvane render</c>: plays a MIDI file through the file player on the offline audio backend, as fast as the
/// synthesizer renders, into a WAV file. The same inputs give the same bytes.
/// </summary>
public sealed class RenderCommand : ICliCommand
{
    /// <summary>Audio kept after the end of the music and its voices, seconds (longer with reverb or chorus).</summary>
    private const double Tail = 0.5, EffectTail = 2.0;

    /// <summary>How long the end may wait for voices that never end (a held note) before they are stopped, seconds.</summary>
    private const double VoiceWait = 10;

    /// <inheritdoc/>
    public string Name => "render";

    /// <inheritdoc/>
    public IReadOnlyList<string> Help { get; } =
    [
        "render FILE --soundfont SF [--out OUT.wav] [--rate HZ] [--interp none|linear|cubic|order7] [--reverb] [--chorus] [--pcm16] [--resources DIR]",
        "                                              — render a MIDI file offline into a WAV file (SF: an SF2 file or a packaged SoundFont's name)",
    ];

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var options = PlayerOptions.Parse(args, render: true, out string? error);
        if (options is null) return Fail("render: " + error);
        string output = options.Out ?? Path.ChangeExtension(Path.GetFileName(options.File), ".wav");
        if (UnixFile.SameFile(output, options.File) || UnixFile.SameFile(output, options.SoundFont))
            return Fail("render: " + output + ": is one of the command's inputs; give another --out");

        AudioBackend.UseOffline();
        OboeManager.Initialize();
        var clock = new ManualClock();
        var (rig, failure) = PlayerRig.Start(options, clock, offline: true);
        if (rig is null) return Fail("render: " + failure);
        using (rig)
        {
            var player = rig.Player;
            double total = player.SYNO_DurationMS / 1000.0 / Math.Max(0.1, player.SYNO_Speed);
            if (!(total <= options.MaxDuration))
            {
                return Fail(double.IsFinite(total)
                    ? $"render: {options.File}: the piece lasts {DurationText.Format(total)}, longer than the {DurationText.Format(options.MaxDuration)} a render may take; allow it with --max-duration {DurationText.Allowing(total)}"
                    : $"render: {options.File}: the piece has no end that can be reached");
            }
            double tail = options.Reverb || options.Chorus ? EffectTail : Tail;
            string? room = DiskRoom.Check(output, WavFileWriter.ExpectedBytes(total + tail, (int)player.OutputRate, options.Pcm16));
            if (room is not null) return Fail("render: " + room);
            var progress = new ProgressBar(options.Quiet || Console.IsErrorRedirected, total);
            var wall = Stopwatch.StartNew();
            WavFileWriter wav;
            try
            {
                long most = WavFileWriter.DataBytes(total + VoiceWait + tail + 1, (int)player.OutputRate, options.Pcm16);
                wav = new WavFileWriter(output, (int)player.OutputRate, options.Pcm16, most);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Fail("render: " + Named(output, ex));
            }
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // The partial file is removed on the way out; the target is left as it was.
                e.Cancel = true;
                interrupted = true;
            };
            Console.CancelKeyPress += onCancel;
            using (wav)
            using (var renderer = new MidiFileRenderer(player, clock))
            try
            {
                // However the player behaves, no render runs past the music, the wait for held voices and the tail.
                double hardEnd = total + VoiceWait + tail + 1;
                double endAt = double.MaxValue, cursorEndAt = double.MaxValue;
                while (renderer.SecondsRendered < endAt)
                {
                    if (interrupted)
                    {
                        progress.Done();
                        return Fail("render: interrupted, " + output + " not written");
                    }
                    wav.Write(renderer.RenderBlock());
                    double now = renderer.SecondsRendered;
                    if (rig.EndReason is not null && endAt == double.MaxValue)
                    {
                        if (rig.EndReason == EventEndMidiEnum.MidiErr)
                            return Fail("render: " + options.File + ": " + rig.StatusText());
                        endAt = now + tail;
                    }
                    if (player.SYNO_MidiLoaded?.EndMidiEvent == true && cursorEndAt == double.MaxValue) cursorEndAt = now;
                    if (now - cursorEndAt > VoiceWait && rig.EndReason is null) player.SYNO_Stop(true, 0);
                    if (now > hardEnd) break;
                    progress.Show(now);
                }
                wav.Commit();
                progress.Done();
                double seconds = renderer.SecondsRendered, elapsed = wall.Elapsed.TotalSeconds;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "rendered {0:F3} s in {1:F3} s wall, {2:F1}x real time -> {3}", seconds, elapsed, elapsed > 0 ? seconds / elapsed : 0, output));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk or a lost folder: the partial file goes with the writer, the target stays as it was.
                progress.Done();
                return Fail("render: " + Named(output, ex));
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
        }
        return 0;
    }

    // The file system's text, with the target in front unless it already names it.
    private static string Named(string output, Exception ex) =>
        ex.Message.Contains(output, StringComparison.Ordinal) || ex.Message.Contains(Path.GetFullPath(output), StringComparison.Ordinal)
            ? ex.Message
            : output + ": " + ex.Message;

    private static int Fail(string reason)
    {
        Console.Error.WriteLine("sorvane: " + reason);
        return 1;
    }
}
