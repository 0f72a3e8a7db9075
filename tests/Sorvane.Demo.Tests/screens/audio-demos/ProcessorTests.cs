/*
 * Feeds the audio processors blocks by hand and checks samples, play positions, socket traffic and
 * allocations. The processors are called directly with float arrays, while the mixer and the
 * recorder take a raw address, for which Pinned or a pinned handle keeps the array in place. Block
 * sizes are given in stereo frames, so a buffer holds twice as many floats. The network tests get
 * two connected loopback sockets from Pair and must wait for bytes to arrive before they count
 * them.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Sorvane.Binding;
using Sorvane.Demo.Screens.AudioDemos;
using Tarvo;

namespace Sorvane.Demo.Tests.Screens.AudioDemos;

[Collection(AudioDemoCollection.Name)]
public class ProcessorTests
{
    [Fact]
    public void The_loop_walks_stereo_pairs_and_wraps()
    {
        var player = new LoopAudioClipPlayer(new AudioClip("six", [0, 1, 2, 3, 4, 5], 2, 48000));
        var block = new float[8];
        player.OnAudioData(null, block, 4);
        // Four frames need 8 floats from a clip of 6, so the last frame starts again at sample 0
        // and the position ends at 2.
        Assert.Equal(new float[] { 0, 1, 2, 3, 4, 5, 0, 1 }, block);
        Assert.Equal(2, player.ptr);
        player.Pause = true;
        player.OnAudioData(null, block, 4);
        Assert.Equal(2, player.ptr);
    }

    [Fact]
    public void The_filter_answers_an_impulse_with_its_table_and_then_zeros()
    {
        var h = LowPassFilter.lpf5kHz;
        Assert.Equal(101, h.Length);
        // The coefficients add up to almost one, so a constant signal passes the filter at
        // practically its own level.
        Assert.Equal(1.0000079, h.Sum(), 6);
        var fir = new FIR(h);
        // A single 1 followed by zeros brings out one coefficient per step. They come out in
        // reverse table order, and after 101 steps the impulse has left the history, so the
        // remaining 9 outputs are exactly zero.
        var response = Enumerable.Range(0, 110).Select(i => fir.Next(i == 0 ? 1 : 0)).ToArray();
        Assert.Equal(h.Reverse(), response[..101]);
        Assert.All(response[101..], y => Assert.Equal(0, y));
    }

    [Fact]
    public void A_disabled_filter_keeps_its_history_and_a_paused_mixer_is_silent()
    {
        using var mixer = new Mixer();
        var player = new LoopAudioClipPlayer(new AudioClip("one", [0.5f, -0.5f], 2, 48000)) { Pause = true };
        var lpf = new LowPassFilter { Enable = false };
        mixer.processors.Add(player);
        mixer.processors.Add(lpf);
        // The block is filled with 7 beforehand, so zeros afterwards prove that the mixer wrote
        // silence itself. The filter's position must still be 0 after the block.
        var block = Enumerable.Repeat(7f, 128).ToArray();
        Assert.Equal(DataCallbackResult.Continue, Pinned(block, p => mixer.OnAudioData(null, p, 64)));
        Assert.All(block, s => Assert.Equal(0f, s));
        Assert.Equal(0, lpf.l.ptr);
    }

    /// <summary>Hands <paramref name="block"/> over as the plugin's buffer would be: a raw address.</summary>
    private static T Pinned<T>(float[] block, Func<nint, T> call)
    {
        // Pinning stops the garbage collector from moving the array while its address is in use;
        // the handle is freed even if the call throws.
        var pin = GCHandle.Alloc(block, GCHandleType.Pinned);
        try { return call(pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Connect can finish before AcceptTcpClient is
    /// called because the listener queues the connection, so one thread is enough. The caller owns
    /// both clients and disposes them.
    /// </summary>
    private static (TcpClient server, TcpClient client) Pair()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var server = listener.AcceptTcpClient();
        listener.Stop();
        return (server, client);
    }

    /// <summary>
    /// A stereo frame takes 8 bytes, and a read needs more than that waiting. With 16 bytes one
    /// frame is read and the 8 left stay put; with 17 a second is read and 1 byte remains.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    public void Playback_reads_a_frame_only_when_more_than_eight_bytes_wait(int waiting, int framesRead)
    {
        var (server, client) = Pair();
        using (server)
        using (client)
        {
            var bytes = new byte[waiting];
            for (int i = 0; i + 4 <= waiting; i += 4) BitConverter.TryWriteBytes(bytes.AsSpan(i), 0.25f * (i / 4 + 1));
            server.GetStream().Write(bytes);
            // Even on loopback the bytes arrive some time after Write returns, and reading too
            // early would change the number of frames read.
            Assert.True(AudioDemoSupport.WaitFor(() => client.Available == waiting));
            var playback = new RecordingPlayback(client);
            var block = new float[8];
            playback.OnAudioData(null, block, 4);
            var expected = new float[8];
            for (int i = 0; i < framesRead * 2; i++) expected[i] = 0.25f * (i + 1);
            Assert.Equal(expected, block);
            Assert.Equal(waiting - 8 * framesRead, client.Available);
        }
    }

    [Fact]
    public void A_paused_recording_sends_nothing_and_goes_on()
    {
        var (server, client) = Pair();
        using (server)
        using (client)
        using (var recording = new Recording(server) { Pause = true })
        {
            var block = new float[] { 1, 2, 3, 4 };
            Assert.Equal(DataCallbackResult.Continue, Pinned(block, p => recording.OnAudioData(null, p, 2)));
            // Gives bytes sent by mistake time to arrive; without the pause a zero count would
            // prove little.
            Thread.Sleep(20);
            Assert.Equal(0, client.Available);
            recording.Pause = false;
            Assert.Equal(DataCallbackResult.Continue, Pinned(block, p => recording.OnAudioData(null, p, 2)));
            Assert.True(AudioDemoSupport.WaitFor(() => client.Available == 16));
            var wire = new byte[16];
            client.GetStream().ReadExactly(wire);
            Assert.Equal(new float[] { 1, 2, 3, 4 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToSingle(wire, 4 * i)));
        }
    }

    [Fact]
    public void The_mixer_loop_and_filter_allocate_nothing_per_block()
    {
        using var mixer = new Mixer();
        // 480 frames do not divide evenly into blocks of 256, so the loop's wrap is measured as
        // well.
        var clip = new AudioClip("loop", Enumerable.Range(0, 960).Select(i => MathF.Sin(i * 0.1f)).ToArray(), 2, 48000);
        mixer.processors.Add(new LoopAudioClipPlayer(clip));
        mixer.processors.Add(new LowPassFilter());
        var block = new float[2 * 256];
        var pin = GCHandle.Alloc(block, GCHandleType.Pinned);
        try
        {
            nint p = pin.AddrOfPinnedObject();
            // Tiered compilation may allocate in a window while it recompiles; a block that allocates does so in every window.
            bool clean = false;
            for (int w = 0; w < 6 && !clean; w++)
            {
                // The counter covers this thread alone, so allocations made by others do not
                // disturb it. One window of 2000 blocks without a byte is enough to pass.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 2000; i++) mixer.OnAudioData(null, p, 256);
                clean = GC.GetAllocatedBytesForCurrentThread() == before;
                if (!clean) Thread.Sleep(100);
            }
            Assert.True(clean);
        }
        finally
        {
            pin.Free();
        }
    }
}
