using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>The data path allocates nothing once warm: pump, plugin function, entry point, handle look-ups, callback.</summary>
[Collection(AudioCollection.Name)]
public class AudioPathAllocationTests
{
    [Fact]
    public void Blocks_through_the_bridge_allocate_nothing_after_warm_up()
    {
        var api = OboeApi.Offline;
        OboeManager.Initialize(api);
        var callback = new SineCallback(api);
        using var builder = new AudioStreamBuilder(api) { ChannelCount = 2, FramesPerCallback = 128 };
        builder.DataCallback = callback;
        builder.OpenStream(out var stream);
        using (stream)
        {
            stream!.Start();
            var block = new float[256];
            // The runtime's tiered compilation allocates while it recompiles hot methods, at times of its choosing:
            // a block that allocates does so in every window, so one clean window of many blocks is the proof.
            long[] windows = new long[6];
            for (int w = 0; w < windows.Length; w++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 5000; i++)
                {
                    OfflineAudio.Pump(stream, block);
                    OfflineAudio.Pump(stream, 128);
                }
                windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
                if (windows[w] == 0) break;
                Thread.Sleep(100);
            }
            Assert.Contains(0L, windows);
            Assert.True(callback.Blocks >= 10000);
        }
    }
}
