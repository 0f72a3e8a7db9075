/*
 * Renders several MIDI files side by side into WAV files, on one engine, one SoundFont and one
 * manual clock. RunBatch settles every output path first, then starts a PlayerRig with one player
 * per file and opens a writer for each job that passes the length and disk checks.
 * MidiBatchRenderer fills those writers block by block while the loop decides, job by job, when a
 * piece is over. A job that fails is reported and counted while the others go on, but an
 * unreadable file or a SoundFont that does not load ends the batch before any rendering.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Players;
using Tarvo.IO;
using Tarvo.Time;

namespace Sorvane.Cli.Commands;

public sealed partial class RenderCommand
{
    /// <summary>One file of a batch render: its output, its writer and where its end stands.</summary>
    private sealed class Job
    {
        public required string File;
        public required string Output;
        /// <summary>
        /// Index into the rig's Players and EndReasons and into fileErrors. It is not the index
        /// into running, which closes up when a job is refused: if the second of three files fails,
        /// the third has Player 2 but sits at running[1].
        /// </summary>
        public int Player;
        public WavFileWriter? Wav;
        /// <summary>
        /// MaxValue means "not reached yet": now &gt;= EndAt is then false and now - CursorEndAt
        /// hugely negative, so neither rule can fire early.
        /// </summary>
        public double Total, HardEnd, EndAt = double.MaxValue, CursorEndAt = double.MaxValue;
        public string? Failure;
        public bool Done;
    }

    /// <summary>
    /// Renders several files in one engine on one SoundFont, up to <paramref name="jobs"/> at once, each into
    /// DIR/NAME.wav exactly as a render of that file alone; one line per file as it ends.
    /// </summary>
    private int RunBatch(PlayerOptions options, string[] files, string outDir, int jobs, float gain, bool normalize)
    {
        var list = new List<Job>();
        var byOutput = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string output = Path.Combine(outDir, Path.ChangeExtension(Path.GetFileName(file), ".wav"));
            string key = Path.GetFullPath(output);
            // Outputs keep only the file's name, so a/song.mid and b/song.mid would both become
            // song.wav in the one folder.
            if (byOutput.TryGetValue(key, out string? other)) return Fail(other + " and " + file + " would both write " + output + "; render them into different folders");
            byOutput[key] = file;
            if (Directory.Exists(output)) return Fail(output + ": is a folder");
            // Each output is compared with the inputs of all jobs, not just its own, so no job can
            // replace another job's MIDI file.
            if (UnixFile.SameFile(output, options.SoundFont) || files.Any(f => UnixFile.SameFile(output, f)))
                return Fail(output + ": is one of the command's inputs; give another --out-dir");
            list.Add(new Job { File = file, Output = output, Player = list.Count });
        }

        AudioBackend.UseOffline();
        OboeManager.Initialize();
        var clock = new ManualClock();
        var (rig, failure, fileErrors) = PlayerRig.Start(options, files, clock, offline: true);
        // A null rig has already cleaned up after itself. Bytes that are not MIDI do not lead here
        // in a batch; they only fill that file's entry in fileErrors.
        if (rig is null) return Fail(failure ?? "not started");
        int failed = 0;
        var wall = Stopwatch.StartNew();
        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Partial files are removed on the way out; the targets are left as they were.
            e.Cancel = true;
            // The handler runs on another thread, so it only sets a flag; the render loop looks at
            // it before each block.
            interrupted = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            double tail = options.Reverb || options.Chorus ? EffectTail : Tail;
            var players = new List<MidiFilePlayer>();
            var running = new List<Job>();
            foreach (var job in list)
            {
                var player = rig.Players[job.Player];
                // Playing time at the player's speed: 180000 ms at speed 2 gives 90 s. The floor
                // of 0.1 keeps a speed of zero from dividing by zero.
                job.Total = player.SYNO_DurationMS / 1000.0 / Math.Max(0.1, player.SYNO_Speed);
                job.HardEnd = job.Total + VoiceWait + tail + 1;
                // The first reason found wins: each later check runs only while Failure is still
                // null.
                job.Failure = fileErrors[job.Player];
                job.Failure ??= TooLong(job.File, job.Total, options.MaxDuration);
                job.Failure ??= DiskRoom.Check(job.Output, WavFileWriter.ExpectedBytes(job.Total + tail, (int)player.OutputRate, options.Pcm16));
                if (job.Failure is null)
                {
                    try
                    {
                        long most = WavFileWriter.DataBytes(job.HardEnd, (int)player.OutputRate, options.Pcm16);
                        job.Wav = new WavFileWriter(job.Output, (int)player.OutputRate, options.Pcm16, most, gain, normalize);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        job.Failure = job.Output + ": " + Reasons.Of(ex);
                    }
                }
                if (job.Failure is not null)
                {
                    Fail(job.Failure);
                    failed++;
                    job.Done = true;
                    continue;
                }
                // The two lists grow together, so one index i means the same job in players, in
                // running, in the batch's calls and in Sink.
                players.Add(player);
                running.Add(job);
            }
            // Each refused job has printed its reason already, so only the exit code is left to
            // give.
            if (running.Count == 0) return 1;

            int lanes = jobs <= 0 ? Environment.ProcessorCount : jobs;
            var progress = new ProgressBar(options.Quiet || Console.IsErrorRedirected, running.Max(j => j.Total));
            using var batch = new MidiBatchRenderer(players, clock, lanes);
            // Frame 0 of every file is its music's time 0: the start of the play is rendered but not written.
            if (!batch.SkipToSequenceStart())
                return Fail("the files did not start playing together; render them one by one");
            void Sink(int at, ReadOnlySpan<float> block) => running[at].Wav!.Write(block);
            int left = running.Count;
            while (left > 0)
            {
                if (interrupted)
                {
                    progress.Done();
                    // Names only unfinished jobs; those already committed keep their WAV files.
                    Fail("interrupted, " + string.Join(", ", running.Where(j => !j.Done).Select(j => j.Output)) + " not written");
                    return Interrupted;
                }
                batch.RenderBlock(Sink);
                double furthest = 0;
                for (int i = 0; i < running.Count; i++)
                {
                    var job = running[i];
                    if (job.Done) continue;
                    var player = players[i];
                    double now = batch.SecondsRendered(i);
                    furthest = Math.Max(furthest, now);
                    bool end = false;
                    // An I/O or permission error is put down to the output file, any other to the
                    // MIDI file.
                    if (batch.Error(i) is Exception error)
                    {
                        job.Failure = error is IOException or UnauthorizedAccessException ? job.Output + ": " + Reasons.Of(error) : job.File + ": " + error.Message;
                        end = true;
                    }
                    else
                    {
                        var reason = rig.EndReasons[job.Player];
                        // The end is fixed once, at the first block that sees a reason: seen at
                        // 90.2 s with a 0.5 s tail, the job runs on to 90.7 s.
                        if (reason is not null && job.EndAt == double.MaxValue)
                        {
                            if (reason == EventEndMidiEnum.MidiErr)
                            {
                                job.Failure = job.File + ": " + rig.StatusText(job.Player);
                                end = true;
                            }
                            job.EndAt = now + tail;
                        }
                        if (player.SYNO_MidiLoaded?.EndMidiEvent == true && job.CursorEndAt == double.MaxValue) job.CursorEndAt = now;
                        // The sequence is over but voices still hold the play open. The reason was
                        // read before this stop, so an end it brings about is noticed at the next
                        // block at the earliest; HardEnd covers a player that never reports one.
                        if (now - job.CursorEndAt > VoiceWait && reason is null) player.SYNO_Stop(true, 0);
                        if (now >= job.EndAt || now > job.HardEnd) end = true;
                    }
                    if (!end) continue;
                    // Done makes later passes skip the job, so it is finished, and left lowered,
                    // exactly once.
                    job.Done = true;
                    batch.Finish(i);
                    left--;
                    if (job.Failure is null)
                    {
                        try
                        {
                            job.Wav!.Commit();
                        }
                        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                        {
                            job.Failure = job.Output + ": " + Reasons.Of(ex);
                        }
                    }
                    // The finally block disposes this writer again, so Dispose must accept a
                    // second call, and the level figures must stay readable afterwards for
                    // ReportLevel.
                    job.Wav!.Dispose();
                    progress.Done();
                    if (job.Failure is not null)
                    {
                        Fail(job.Failure);
                        failed++;
                        continue;
                    }
                    ReportLevel(job.Wav, options.Pcm16);
                    ReportFailures(player);
                    // Measured from the start of the whole batch, not of this job: a 90 s piece
                    // that ends 3 s in reads 30.0x.
                    double elapsed = wall.Elapsed.TotalSeconds;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "rendered {0:F3} s in {1:F3} s wall, {2:F1}x real time -> {3}", now, elapsed, elapsed > 0 ? now / elapsed : 0, job.Output));
                }
                progress.Show(furthest);
            }
            progress.Done();
            if (list.Count > 1)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} of {1} files rendered in {2:F3} s wall", list.Count - failed, list.Count, wall.Elapsed.TotalSeconds));
            }
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            // The batch renderer is already disposed when this runs, as it belongs to the try
            // block; writers follow, and the rig with its players goes last.
            foreach (var job in list) job.Wav?.Dispose();
            rig.Dispose();
        }
    }
}
