/*
 * Runs the clip layer against the native plugin, with SDL's disk driver standing in for sound
 * hardware so that results can be compared sample by sample. The constructor points the driver at
 * files in a fresh temporary directory, and only then do the tests open sources and recorders.
 * Playback tests read out.raw once the source is disposed; recording tests write in.raw before the
 * recorder opens. Dispose puts the dummy driver back and removes the directory.
 */
using NativeLoader = Sorvane.Binding.NativeLoader;
using Result = Sorvane.Binding.Result;
using Sorvane.Binding.Clip;
using Tarvo;

namespace Sorvane.Tests.Binding.Clip;

/// <summary>The clip layer of the real plugin on SDL's disk driver: what it mixes lands in a file, what it records comes from one.</summary>
[Collection(AudioCollection.Name)]
public sealed class ClipLayerNativeTests : IDisposable
{
    private const int LoopFrames = 4800;
    private readonly ClipFunctions _api;
    private readonly string _dir = Directory.CreateTempSubdirectory("sorvane-clips-").FullName;

    public ClipLayerNativeTests()
    {
        // Read only for its effect, ahead of the use of LoadedLibrary on the next line.
        _ = NativeAudio.Api;
        _api = ClipApi.Native(NativeLoader.LoadedLibrary) ?? throw new InvalidOperationException("the plugin lacks the clip functions");
        NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "disk");
        NativeAudio.SetEnvironment("SDL_DISKAUDIOFILE", Path.Combine(_dir, "out.raw"));
        NativeAudio.SetEnvironment("SDL_DISKAUDIOFILEIN", Path.Combine(_dir, "in.raw"));
    }

    public void Dispose()
    {
        // Environment variables belong to the whole process, so the driver must be reset or later
        // tests would open the disk driver with files that are gone.
        NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "dummy");
        Directory.Delete(_dir, recursive: true);
    }

    private OboeAudioSource NewSource() => new(_api, 48000, PerformanceMode.LowLatency, SharingMode.Shared, AudioApi.AAudio, 384, 128);

    private OboeAudioClip NewClip(float[] samples) => new(_api, new AudioClip("test", samples, 2, 48000), load: true);

    [Fact]
    public void Loops_wrap_seamlessly_at_their_volume_and_a_one_shot_sounds_within_a_block()
    {
        // The loop's left channel counts its frames (exact in floats), so every output frame says where the loop was.
        var counter = new float[2 * LoopFrames];
        // The right channel stays zero here and the left stays zero in the one-shot, so the two
        // sounds can be told apart after mixing.
        for (int i = 0; i < LoopFrames; i++) counter[2 * i] = i;
        var mark = new float[2 * 2000];
        // Starts at 1 so that the first non-zero right sample in the output is the one-shot's
        // frame 0.
        for (int i = 0; i < 2000; i++) mark[2 * i + 1] = i + 1;

        // Disposed by hand further down rather than by using, because the output file is read
        // inside this method and the source must have finished with it.
        var source = NewSource();
        Assert.True(source.Functional, source.Message);
        Assert.Contains("disk", source.Message, StringComparison.Ordinal);
        int block = source.FramesPerBlock;
        Assert.Equal(192, block);
        using var loopClip = NewClip(counter);
        using var shotClip = NewClip(mark);
        using var loop = new OboeAudioClipPlayer(loopClip, playing: true, looping: true, oneShot: false) { Volume = 0.5f };
        Assert.Equal(MalfunctionCode.Functional, source.AddAudioPlayer(loop));
        Assert.True(NativeAudio.WaitFor(() => source.FramesMixed > 2 * LoopFrames));
        Assert.InRange(source.CalculateLatencyMillis(), 0, 20);

        // Taken just before PlayOneShot, as the starting point for measuring how far the loop runs
        // until the one-shot is heard.
        int before = loop.CurrentSample;
        source.PlayOneShot(shotClip);
        // The loop stays listed, so a count of 1 means the one-shot has ended and left the source.
        Assert.True(NativeAudio.WaitFor(() => source.PlayerCount == 1));
        Assert.True(NativeAudio.WaitFor(() => source.FramesMixed > 4 * LoopFrames));
        source.RemoveAudioPlayer(loop);
        source.Dispose();

        float[] output = ReadFloats(Path.Combine(_dir, "out.raw"));
        int frames = output.Length / 2;
        int first = Enumerable.Range(0, frames).First(i => output[2 * i] != 0f) - 1; // the loop's frame 0 is a zero
        int last = Enumerable.Range(0, frames).Last(i => output[2 * i] != 0f);
        Assert.True(last - first > 3 * LoopFrames, "loop frames in the output: " + (last - first));
        for (int i = first; i <= last; i++)
        {
            // Each output frame must hold the loop position at half volume: 4801 frames after the
            // start the loop is at frame 1, so 0.5 is expected. A dropped or repeated frame would
            // shift everything after it.
            float expected = (i - first) % LoopFrames * 0.5f;
            if (output[2 * i] != expected) Assert.Fail("frame " + i + ": " + output[2 * i] + ", expected " + expected);
        }
        int shot = Enumerable.Range(0, frames).First(i => output[2 * i + 1] != 0f);
        // Doubling undoes the volume of 0.5 and gives the loop frame that sounded together with
        // the one-shot's first.
        int loopAtShot = (int)(output[2 * shot] * 2);
        // Adding LoopFrames keeps the difference positive across a wrap: from 4790 to 10 gives (10
        // - 4790 + 4800) % 4800 = 20 frames.
        int waited = (loopAtShot - before + LoopFrames) % LoopFrames;
        Assert.InRange(waited, 0, block);
        for (int i = 0; i < 2000; i++) Assert.Equal(i + 1f, output[2 * (shot + i) + 1]);
        Assert.Equal(0f, output[2 * (shot + 2000) + 1]);
    }

    [Fact]
    public void A_recorder_reads_the_capture_file_in_order_without_gaps()
    {
        var input = new float[2 * 24000];
        // Dividing by a power of two keeps each value exact and different from the others, so a
        // gap or a swap cannot go unnoticed.
        for (int i = 0; i < input.Length; i++) input[i] = i / 4096f;
        File.WriteAllBytes(Path.Combine(_dir, "in.raw"), System.Runtime.InteropServices.MemoryMarshal.AsBytes(input.AsSpan()).ToArray());
        using var recorder = new OboeAudioRecorder(_api, 48000);
        Assert.True(recorder.Functional, recorder.Message);
        Assert.Equal(2, recorder.ChannelCount);
        var got = new List<float>();
        var buffer = new float[1024];
        // The deadline keeps the loop from running forever if reads return nothing; the count
        // check below then fails with the number reached.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (got.Count < 32768 && DateTime.UtcNow < until)
        {
            int n = recorder.Read(buffer, 8333333);
            got.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        Assert.True(got.Count >= 32768, "floats read: " + got.Count);
        Assert.Equal(input[..32768], got.GetRange(0, 32768));
        Assert.Equal(0, recorder.DroppedFrames);
    }

    [Fact]
    public void A_recorder_without_a_capture_device_is_refused_with_the_plugins_words()
    {
        // With an output device open the plugin does not fall back to the dummy driver: no capture file, no device.
        using var source = NewSource();
        Assert.True(source.Functional, source.Message);
        using var recorder = new OboeAudioRecorder(_api, 48000);
        // This test writes no in.raw and its directory is new, so the recorder finds nothing to
        // open. The message ends with the plugin's numeric result code.
        Assert.Equal(MalfunctionCode.ErrorOnCreating, recorder.MalfunctionCode);
        Assert.EndsWith(" " + (int)Result.ErrorInternal, recorder.Message, StringComparison.Ordinal);
        Assert.Contains("capture", recorder.Message, StringComparison.Ordinal);
        Assert.Equal(0, recorder.Read(new float[64], 1000));
    }

    private static float[] ReadFloats(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var floats = new float[bytes.Length / 4];
        // BlockCopy counts in bytes, hence the factor 4. The division above drops a trailing
        // partial float.
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }
}
