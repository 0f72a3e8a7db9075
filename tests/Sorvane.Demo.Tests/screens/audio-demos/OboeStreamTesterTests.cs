/*
 * Tests a screen that plays a loop through an optional low-pass filter and sends captured audio
 * over a loopback connection back into its output. The offline tests pump the streams by hand and
 * compare samples directly. The others use SDL's disk driver, which reads capture from one file
 * and writes output to another; there the output is searched afterwards, because its timing
 * varies. The toggles for loop, filter and recording are called as the screen's buttons would call
 * them, and disabling the screen releases its streams.
 */
using Sorvane.Binding;
using Sorvane.Demo.Screens.AudioDemos;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Demo.Tests.Screens.AudioDemos;

[Collection(AudioDemoCollection.Name)]
public sealed class OboeStreamTesterTests : IDisposable
{
    private readonly AudioClip _clip = AudioDemoSupport.LoopClip();
    /// <summary>
    /// One folder per test, as xUnit creates a new instance for each; Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sorvane-demo-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private OboeStreamTester StartScreen(HeadlessHost host)
    {
        var tester = new GameObject("OboeStreamTester").AddComponent<OboeStreamTester>();
        tester.PlayingClip = _clip;
        // Port 0 lets the system pick a free port, so tests don't collide on a fixed one.
        tester.Port = 0;
        host.Frame();
        Assert.NotNull(tester.audioStream);
        Assert.NotNull(tester.recordStream);
        return tester;
    }

    [Fact]
    public void The_loop_plays_unfiltered_and_the_filter_toggle_cuts_above_8_kHz_and_keeps_the_pass_band() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var tester = StartScreen(host);
            var stream = tester.audioStream!;
            Assert.Equal(StreamState.Started, stream.State);

            var unfiltered = new float[2 * 4800];
            Assert.Equal(4800, OfflineAudio.Pump(stream, unfiltered));
            // Exact equality shows that the filter is off at the start and that the loop begins at
            // the clip's first sample.
            Assert.Equal(_clip.Samples.AsSpan(0, unfiltered.Length).ToArray(), unfiltered);

            tester.OnToggleLPF();
            OfflineAudio.Pump(stream, new float[2 * 256]); // the filter's history fills
            // Read after the pump that fills the filter's history, so that the source compared
            // below starts where the filtered block does.
            int at = tester.loopPlayer!.ptr;
            var filtered = new float[2 * 4800];
            OfflineAudio.Pump(stream, filtered);
            var source = _clip.Samples.AsSpan(at, filtered.Length);
            // The channels carry different tones, so mixing them up would show as a wrong level.
            foreach (var (channel, low, high) in new[] { (0, 440.0, 10000.0), (1, 660.0, 12000.0) })
            {
                double before = AudioDemoSupport.Level(source, channel, high);
                // Makes sure that the clip contains the high tone at about 0.2; without it the
                // stop-band check would mean nothing.
                Assert.InRange(before, 0.19, 0.21);
                double after = AudioDemoSupport.Level(filtered, channel, high);
                // A factor of 1e-4 is 80 dB down: from 0.2 to less than 0.00002.
                Assert.True(after < before * 1e-4, "stop band at " + high + ": " + after + " of " + before);
                Assert.Equal(AudioDemoSupport.Level(source, channel, low), AudioDemoSupport.Level(filtered, channel, low), 0.005);
            }

            tester.OnTogglePlay();
            // The filter is still on and rings for a while after the loop stops, so the first 300
            // samples, or 150 frames, are left out of the check for silence.
            Assert.All(OfflineAudio.Pump(stream, 512).ToArray()[300..], s => Assert.Equal(0f, s));
            tester.Enabled = false;
            Assert.True(stream.IsDisposed);
            Assert.Null(tester.audioStream);
        });

    [Fact]
    public void Captured_frames_travel_over_the_loopback_into_the_output() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var tester = StartScreen(host);
            // Pauses the loop, so that whatever is heard from here on came over the connection.
            tester.OnTogglePlay();
            // 512 samples from 0.001 to 0.512, all different and none zero, so a missing or
            // displaced one is noticed.
            var captured = Enumerable.Range(0, 2 * 256).Select(i => 0.001f * (i + 1)).ToArray();
            // Paused at first: nothing is sent.
            OfflineAudio.Pump(tester.recordStream!, captured);
            // There is no event to wait for when nothing should be sent, so this gives stray data
            // a moment to arrive.
            Thread.Sleep(20);
            Assert.All(OfflineAudio.Pump(tester.audioStream!, 256).ToArray(), s => Assert.Equal(0f, s));

            tester.OnToggleRecording();
            OfflineAudio.Pump(tester.recordStream!, captured);
            // 256 stereo frames of two 4-byte floats are 2048 bytes. Pumping before they have all
            // arrived would leave gaps in the output.
            Assert.True(AudioDemoSupport.WaitFor(() => tester.playback!.tcp.Available == 256 * 8));
            // The last frame waits for a ninth byte, as the playback never reads a frame without one more byte behind it.
            var output = OfflineAudio.Pump(tester.audioStream!, 256).ToArray();
            Assert.Equal(captured[..510], output[..510]);
            Assert.Equal([0f, 0f], output[510..]);
        });

    [Fact]
    public void On_the_real_plugin_the_loop_comes_out_of_the_disk_file_and_captured_frames_follow_it()
    {
        string output = Path.Combine(_dir, "out.raw"), input = Path.Combine(_dir, "in.raw");
        // Captured frames that never repeat and are never zero, to be found again in order.
        var captured = new float[2 * 48000];
        // The values rise from 0.05 to about 0.146 in steps far larger than a float's rounding
        // here, so each one has a single place in the array.
        for (int i = 0; i < captured.Length; i++) captured[i] = 0.05f + 1e-6f * i;
        File.WriteAllBytes(input, System.Runtime.InteropServices.MemoryMarshal.AsBytes(captured.AsSpan()).ToArray());
        AudioDemoSupport.SetEnvironment("SDL_AUDIODRIVER", "disk");
        AudioDemoSupport.SetEnvironment("SDL_DISKAUDIOFILE", output);
        AudioDemoSupport.SetEnvironment("SDL_DISKAUDIOFILEIN", input);
        // The host is disposed at the end of this block, before the output file is read.
        using (var host = HeadlessHost.ForTests())
        {
            var tester = StartScreen(host);
            var stream = tester.audioStream!;
            Assert.True(AudioDemoSupport.WaitFor(() => stream.FramesWritten >= 9600));
            tester.OnTogglePlay();
            // Marks where the paused loop ends, so the next wait covers 24,000 further frames with
            // recording on.
            long loopEnd = stream.FramesWritten;
            tester.OnToggleRecording();
            Assert.True(AudioDemoSupport.WaitFor(() => stream.FramesWritten >= loopEnd + 24000));
            tester.Enabled = false;
        }
        // Puts the driver back to dummy, so that later tests don't write to a folder that Dispose
        // has deleted.
        AudioDemoSupport.SetEnvironment("SDL_AUDIODRIVER", "dummy");

        byte[] bytes = File.ReadAllBytes(output);
        var played = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, played, 0, played.Length * 4);
        // The loop: the clip frame after frame, from the block at which the filter was switched off at start-up.
        int frames = played.Length / 2;
        int matched = 0;
        // Looks for 4800 consecutive output frames that equal the clip exactly. A start is
        // searched for in the first 8192 frames only; if a run breaks off early, the search goes
        // on one frame later, and it ends as soon as 4800 have matched.
        for (int at = 0; at < Math.Min(frames, 8192) && matched < 4800; at++)
        {
            if (played[2 * at] == 0) continue;
            // Both channels must agree to fix the place in the clip. The default is -1 because 0
            // is a valid frame.
            int from = Enumerable.Range(0, _clip.SampleFrames).FirstOrDefault(j => _clip.Samples[2 * j] == played[2 * at] && _clip.Samples[2 * j + 1] == played[2 * at + 1], -1);
            if (from < 0) continue;
            matched = 0;
            // The run doesn't wrap at the end of the clip, so a start close to that end breaks off
            // and a later one has to succeed.
            while (at + matched < frames && from + matched < _clip.SampleFrames && matched < 4800
                   && played[2 * (at + matched)] == _clip.Samples[2 * (from + matched)]
                   && played[2 * (at + matched) + 1] == _clip.Samples[2 * (from + matched) + 1]) matched++;
        }
        Assert.True(matched == 4800, "loop frames matched: " + matched);

        // Later, with the loop paused: the captured frames in order, with empty frames wherever the network was behind.
        var heard = new List<float>();
        // Only the second half is searched, when the loop has been paused. Empty frames are gaps,
        // and a left sample below 0.05 can't be captured audio, whose values start there.
        for (int i = frames / 2; i < frames; i++)
        {
            if (played[2 * i] == 0 && played[2 * i + 1] == 0) continue;
            if (played[2 * i] < 0.05f) continue;
            heard.Add(played[2 * i]);
            heard.Add(played[2 * i + 1]);
        }
        Assert.True(heard.Count > 2 * 4800, "captured frames heard: " + heard.Count / 2);
        int start = Array.IndexOf(captured, heard[0]);
        // An even index means that the run starts on a left sample; -1 would mean that the value
        // was changed on its way.
        Assert.True(start >= 0 && start % 2 == 0);
        // The gaps were removed above, so the rest must be one unbroken stretch of the input: a
        // lost, repeated or reordered frame fails.
        Assert.Equal(captured.AsSpan(start, heard.Count).ToArray(), heard);
    }

    [Fact]
    public void Without_a_capture_device_the_recording_line_is_logged_and_the_output_still_plays()
    {
        AudioDemoSupport.SetEnvironment("SDL_AUDIODRIVER", "disk");
        AudioDemoSupport.SetEnvironment("SDL_DISKAUDIOFILE", Path.Combine(_dir, "out.raw"));
        // The folder "missing" is not created, so the capture file can't be opened, which stands
        // for a device without a microphone.
        AudioDemoSupport.SetEnvironment("SDL_DISKAUDIOFILEIN", Path.Combine(_dir, "missing", "in.raw"));
        using var log = new LogLines();
        using (var host = HeadlessHost.ForTests())
        {
            // StartScreen can't be used here, as it insists on a record stream.
            var tester = new GameObject("OboeStreamTester").AddComponent<OboeStreamTester>();
            tester.PlayingClip = _clip;
            tester.Port = 0;
            host.Frame();
            Assert.Null(tester.recordStream);
            Assert.Contains("Error: Check if APP's recording permission is permitted.", log.All);
            Assert.NotNull(tester.audioStream);
            Assert.Equal(StreamState.Started, tester.audioStream!.State);
            // Frames must keep being written, which shows that the output runs on its own without
            // the capture side.
            Assert.True(AudioDemoSupport.WaitFor(() => tester.audioStream.FramesWritten > 1024));
        }
        AudioDemoSupport.SetEnvironment("SDL_AUDIODRIVER", "dummy");
    }
}
