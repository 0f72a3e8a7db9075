/*
 * Checks how a looping playback screen reacts when its audio stream reports an error. A disconnect
 * must replace the stream, the mixer and the error handler and carry on with the loop where it
 * was, while another error ends playback. Two tests pump the audio by hand and can compare exact
 * samples right after injecting an error; the last uses SDL's dummy driver, where the handling
 * happens on another thread and has to be waited for.
 */
using Sorvane.Binding;
using Sorvane.Demo.Screens.AudioDemos;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Demo.Tests.Screens.AudioDemos;

[Collection(AudioDemoCollection.Name)]
public sealed class OboeStreamErrorHandlerDemoTests
{
    private readonly AudioClip _clip = AudioDemoSupport.LoopClip();

    /// <summary>
    /// The clip is assigned before the first frame runs, because that frame brings up the stream
    /// that plays it.
    /// </summary>
    private OboeStreamErrorHandlerDemo StartScreen(HeadlessHost host)
    {
        var demo = new GameObject("OboeStreamErrorHandlerDemo").AddComponent<OboeStreamErrorHandlerDemo>();
        demo.PlayingClip = _clip;
        host.Frame();
        Assert.NotNull(demo.audioStream);
        return demo;
    }

    /// <summary>
    /// Samples are interleaved in stereo: 500 frames from frame 1000 are the samples 2000 to 2999.
    /// </summary>
    private float[] ClipFrames(int fromFrame, int frames) => _clip.Samples.AsSpan(2 * fromFrame, 2 * frames).ToArray();

    [Fact]
    public void Each_disconnect_reopens_with_a_new_stream_mixer_and_handler_and_the_loop_goes_on() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            using var log = new LogLines();
            var demo = StartScreen(host);
            Assert.Equal(ClipFrames(0, 1000), OfflineAudio.Pump(demo.audioStream!, 1000).ToArray());
            int played = 1000;
            for (int restart = 1; restart <= 2; restart++)
            {
                // Kept before the error is injected, since the screen replaces its own references
                // while handling it.
                var stream = demo.audioStream!;
                var mixer = demo.mixer;
                var handler = stream.ErrorCallback;
                Assert.IsType<RestartErrorHandler>(handler);
                Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
                Assert.True(stream.IsDisposed && handler!.IsDisposed && mixer!.IsDisposed);
                Assert.NotSame(stream, demo.audioStream);
                Assert.NotSame(mixer, demo.mixer);
                Assert.Equal(StreamState.Started, demo.audioStream!.State);
                // The new stream must continue with the next frame: 1000 to 1499 after the first
                // restart, 1500 to 1999 after the second.
                Assert.Equal(ClipFrames(played, 500), OfflineAudio.Pump(demo.audioStream, 500).ToArray());
                played += 500;
                // The counter includes the first start, so it reads 2 after one disconnect and 3
                // after two.
                Assert.Equal(restart + 1, demo.Restarts);
            }
            Assert.Equal(2, log.All.Count(l => l == "Error: Oboe Error: ErrorDisconnected"));
        });

    [Fact]
    public void Another_error_is_logged_and_ends_playback_without_a_restart() =>
        AudioDemoSupport.Offline(() =>
        {
            using var host = HeadlessHost.ForTests();
            using var log = new LogLines();
            var demo = StartScreen(host);
            var stream = demo.audioStream!;
            Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorTimeout));
            Assert.Contains("Error: Oboe Error: ErrorTimeout", log.All);
            Assert.Same(stream, demo.audioStream);
            // Still the 1 from the first start. The stream is closed and yields no frames, but the
            // screen holds on to it until it is disabled.
            Assert.Equal(1, demo.Restarts);
            Assert.Equal(StreamState.Closed, stream.State);
            Assert.Equal(0, OfflineAudio.Pump(stream, new float[128]));
            demo.Enabled = false;
            Assert.True(stream.IsDisposed);
        });

    [Fact]
    public void On_the_real_plugin_a_disconnect_is_handled_on_the_error_thread()
    {
        AudioDemoSupport.SetEnvironment("SDL_AUDIODRIVER", "dummy");
        using var host = HeadlessHost.ForTests();
        var demo = StartScreen(host);
        var stream = demo.audioStream!;
        // Waits until the loop has really moved, so that the error hits a stream in use.
        Assert.True(AudioDemoSupport.WaitFor(() => demo.loopPlayer!.ptr > 0));
        Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
        Assert.True(AudioDemoSupport.WaitFor(() => demo.Restarts == 2 && demo.audioStream is { State: StreamState.Started }));
        Assert.True(stream.IsDisposed);
        int at = demo.loopPlayer!.ptr;
        // Compares for a change and not for growth, as the position can jump back when the loop
        // wraps.
        Assert.True(AudioDemoSupport.WaitFor(() => demo.loopPlayer.ptr != at));
        demo.Enabled = false;
        Assert.Null(demo.audioStream);
    }
}
