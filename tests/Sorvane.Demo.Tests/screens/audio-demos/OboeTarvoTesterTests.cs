/*
 * Drives the clip tester screen on a headless engine and the offline audio backend, so that no
 * device or audio thread is needed. Start builds the component with its two clips and runs one
 * frame; after that, control alternates between button handlers called directly, Frame for touches
 * and updates, and Pump for the mixed samples. Nothing is mixed until Pump asks for it, so play
 * positions can be checked to the sample. The test bodies run inside AudioDemoSupport.Offline and
 * make their own host first, because Start needs one to run a frame. InputState.Current,
 * Application.ExternalFilesPath and the installed OboeApi are static state that these tests
 * replace.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Sorvane.Binding;
using Sorvane.Binding.Clip;
using Sorvane.Demo.Screens.AudioDemos;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Gui.Widgets;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Video;

namespace Sorvane.Demo.Tests.Screens.AudioDemos;

/// <summary>The clip workflow on the offline backend: blocks are mixed and frames captured when the test says so.</summary>
[Collection(AudioDemoCollection.Name)]
public sealed class OboeTarvoTesterTests
{
    /// <summary>
    /// Differs from Color.White, the colour the buttons are expected to have when off, so a colour
    /// check tells the two states apart.
    /// </summary>
    private static readonly Color On = Color.FromBytes(10, 200, 100);

    /// <summary>
    /// Decodes a wave file copied beside the test binaries. A decoder result of null becomes an
    /// exception that carries the path, so a bad resource fails here and not later as an odd sample
    /// mismatch.
    /// </summary>
    private static AudioClip Clip(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "AudioDemos", name + ".wav");
        return WavDecoder.Decode(File.ReadAllBytes(path), "AudioDemos/" + name) ?? throw new InvalidOperationException(path);
    }

    /// <summary>
    /// The host must exist before this is called. The input state is replaced before the component
    /// is added, and clips, colour and video are assigned before the first frame runs, so that
    /// frame already finds them. Callers can rely on that one frame having passed.
    /// </summary>
    private static OboeTarvoTester Start(HeadlessHost host, VideoPlayer? video = null)
    {
        InputState.Current = new InputState();
        var tester = new GameObject("OboeTarvoTester").AddComponent<OboeTarvoTester>();
        tester.testClip1 = Clip("ClipShot");
        tester.testClip2 = Clip("ClipLoop");
        tester.EnableColor = On;
        tester.VPlayer = video;
        Frame(host);
        return tester;
    }

    /// <summary>
    /// Runs one engine frame with the given touch phases; with none it is a plain update. Touches
    /// go in between BeginFrame and EndUpdate, and the host frame comes last so that the component
    /// sees them. The array index serves as finger id and spaces the positions 10 apart.
    /// </summary>
    private static void Frame(HeadlessHost host, params TouchPhase[] touches)
    {
        var input = InputState.Current;
        input.BeginFrame();
        for (int i = 0; i < touches.Length; i++) input.AddTouch(new Tarvo.Input.Touch(i, new Vector2(10 * i, 10), touches[i]));
        input.EndUpdate();
        host.Frame();
    }

    /// <summary>
    /// Mixes the next block by hand and moves the players on. The buffer is interleaved stereo, so
    /// 256 frames give 512 floats.
    /// </summary>
    private static float[] Pump(OboeAudioSource source, int frames)
    {
        var block = new float[2 * frames];
        OfflineClips.Pump(source, block);
        return block;
    }

    [Fact]
    public void The_main_loop_plays_at_the_sliders_volume_and_stops_cleanly() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var tester = Start(host);
            var source = tester.source!;
            Assert.StartsWith("Successfully created.\nOffline mixing source: 48000 Hz", tester.Description.Text, StringComparison.Ordinal);
            Assert.Equal("Latency (AAudio Only): 0.00 ms", tester.Latency.Text);

            var button = new ButtonWidget();
            var slider = new SliderWidget { Value = 0.3f };
            tester.AdjustVolume(slider); // off: nothing to set
            tester.ToggleMainPlay(button);
            Assert.Equal((true, On, 1), (tester.isMainPlaying, button.Color, source.PlayerCount));
            // The slider stood at 0.3 when AdjustVolume was called without a player, so the new
            // player still begins at full volume.
            Assert.Equal(1f, tester.player!.Volume);
            Assert.Equal(tester.testClip2!.Samples[..512], Pump(source, 256));
            slider.Value = 0.5f;
            tester.AdjustVolume(slider);
            // The second block goes on at sample 512, where the first one ended, and the new
            // volume of 0.5 scales it from its first sample.
            Assert.Equal(tester.testClip2.Samples[512..1024].Select(s => s * 0.5f), Pump(source, 256));

            tester.ToggleMainPlay(button);
            Assert.Equal((false, Color.White, 0, null), (tester.isMainPlaying, button.Color, source.PlayerCount, tester.player));
            Assert.All(Pump(source, 64), s => Assert.Equal(0f, s));
            // The local variable keeps the source reachable after its owner is destroyed. A frame
            // runs before the codes are read, and both the source and the loop's clip must then
            // report Disposed.
            EngineObject.Destroy(tester.gameObject);
            host.Frame();
            Assert.Equal(MalfunctionCode.Disposed, source.MalfunctionCode);
            Assert.Equal(MalfunctionCode.Disposed, tester.clip2!.MalfunctionCode);
        });

    [Fact]
    public void Touches_that_begin_fire_one_one_shot_per_frame_when_touch_play_is_on() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var tester = Start(host);
            // Touch play is still off here, so a touch that begins must not add a player.
            Frame(host, TouchPhase.Began);
            Assert.Equal(0, tester.source!.PlayerCount);

            var button = new ButtonWidget();
            tester.ToggleTouchPlay(button);
            Assert.Equal(On, button.Color);
            // Three touches begin in the same frame, yet the count rises by one: shots are counted
            // per frame and not per finger.
            Frame(host, TouchPhase.Began, TouchPhase.Began, TouchPhase.Began);
            Assert.Equal((1, 1), (tester.OneShots, tester.source.PlayerCount));
            Frame(host, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended);
            Assert.Equal(1, tester.OneShots);
            // The touch that begins is the second in the list, which shows that the search does
            // not stop at the first finger.
            Frame(host, TouchPhase.Stationary, TouchPhase.Began);
            Assert.Equal((2, 2), (tester.OneShots, tester.source.PlayerCount));
            // No block was pumped between the two shots, so both still stand at sample 0 and their
            // sum is exactly twice the clip.
            Assert.Equal(tester.testClip1!.Samples[..64].Select(s => 2 * s), Pump(tester.source, 32));
            tester.ToggleTouchPlay(button);
            Assert.Equal(Color.White, button.Color);
        });

    [Fact]
    public void Recording_writes_exactly_the_floats_read_to_the_raw_file() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var tester = Start(host);
            var button = new ButtonWidget();
            tester.ToggleRecording(button);
            Assert.True(tester.isRecording);
            Assert.Equal(On, button.Color);
            string path = OboeTarvoTester.RecordingPath;
            Assert.Equal(Path.Combine(Application.ExternalFilesPath, "tmp.pcm"), path);
            Assert.Equal("Recording Audio @48000Hz, 2 channels, IEEE 32-Bit Float Format\nWrite to " + path, tester.Description.Text);

            Frame(host); // nothing captured: nothing written
            Assert.Equal(0, tester.RecordedBytes);
            float[] captured = [.. Enumerable.Range(0, 2 * 1500).Select(i => i * 0.25f)];
            // 1000 stereo frames are 2000 floats of 4 bytes, so the next frame must bring the
            // count to 8000.
            Assert.True(OfflineClips.Capture(tester.recorder!, captured.AsSpan(0, 2 * 1000)));
            Frame(host);
            Assert.Equal(2000 * 4, tester.RecordedBytes);
            Assert.True(OfflineClips.Capture(tester.recorder!, captured.AsSpan(2 * 1000)));
            // This frame moves the last 500 captured frames to the file before recording is
            // switched off; the file then holds 3000 floats, or 12000 bytes.
            Frame(host);
            tester.ToggleRecording(button);
            Assert.False(tester.isRecording);
            Assert.Equal(Color.White, button.Color);
            Assert.Null(tester.recorder);
            // Comparing raw bytes shows that the floats were stored unchanged, with no header and
            // no conversion.
            Assert.Equal(MemoryMarshal.AsBytes(captured.AsSpan()).ToArray(), File.ReadAllBytes(path));

            // A new recording empties the file.
            tester.ToggleRecording(button);
            // Nothing is captured between the two toggles, so bytes found afterwards could only be
            // left from the first recording.
            tester.ToggleRecording(button);
            Assert.Empty(File.ReadAllBytes(path));
        });

    [Fact]
    public void A_file_that_cannot_be_made_leaves_the_switch_off() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var tester = Start(host);
            // An ordinary file takes the folder's name, so a path below it cannot be opened. The
            // external path is changed after Start, which works because the screen asks for it
            // when recording is toggled.
            string blocked = Path.Combine(host.TemporaryFolder!, "not-a-folder");
            File.WriteAllText(blocked, "a file where the folder should be");
            Application.ExternalFilesPath = blocked;
            var button = new ButtonWidget();
            tester.ToggleRecording(button);
            Assert.Equal("Open file failed\n" + blocked + "/tmp.pcm", tester.Description.Text);
            Assert.Equal((false, null, Color.White), (tester.isRecording, tester.recorder, button.Color));
        });

    [Fact]
    public void Without_the_plugin_the_screen_says_so_and_recording_stays_off() =>
        AudioDemoSupport.Offline(() =>
        {
            // A backend that is not the plugin nor the offline one: the clip layer has nothing to call.
            OboeApi.Install(OboeApi.Offline.Clone("unavailable"));
            using var host = HeadlessHost.ForTests();
            var tester = Start(host);
            Assert.Equal("Failed to create.\n", tester.Description.Text);
            Assert.Equal(MalfunctionCode.PlatformIsNotAndroid, tester.source!.MalfunctionCode);
            var button = new ButtonWidget();
            // The play and touch handlers are called although the source reports an error; they
            // must get through this without throwing.
            tester.ToggleMainPlay(button);
            tester.ToggleTouchPlay(button);
            Frame(host, TouchPhase.Began);
            tester.ToggleRecording(button);
            Assert.Equal("", tester.Description.Text);
            Assert.False(tester.isRecording);
            Assert.Equal("Latency (AAudio Only): 0.00 ms", tester.Latency.Text);
        });

    [Fact]
    public void The_mute_switch_silences_the_videos_track_and_toggles_back() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            var video = new GameObject("Video").AddComponent<VideoPlayer>();
            var track = new AudioClip("track", [.. Enumerable.Repeat(0.5f, 2 * 1000)], 2, 48000);
            video.AddAudioTrack(track);
            var tester = Start(host, video);
            // Nothing else is playing, so the first sample is the track's 0.5 at a quarter of its
            // level: 0.5 * 0.25 = 0.125.
            Assert.Equal(0.125f, Pump(tester.source!, 8)[0]); // the video's sound sits under the clips

            var button = new ButtonWidget();
            tester.ToggleMuteVideo(button);
            Assert.True(video.GetDirectAudioMute(0));
            Assert.Equal(On, button.Color);
            // A frame passes between the switch and the next block, and only then is the mix
            // expected to be silent.
            Frame(host);
            Assert.All(Pump(tester.source!, 8), s => Assert.Equal(0f, s));
            tester.ToggleMuteVideo(button);
            Assert.False(video.GetDirectAudioMute(0));
            Assert.Equal(Color.White, button.Color);
        });
}
