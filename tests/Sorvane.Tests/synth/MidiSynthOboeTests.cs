/*
 * Covers the stream from the call that opens it to the samples that come out. Most tests use the
 * offline audio API, where OfflineAudio.Pump takes the place of the device and asks for blocks.
 * Two of them clone its function table and swap the open call, to count it or to make it fail. The
 * last test uses the native backend with SDL's disk driver and reads back the file it wrote. Host
 * frames drive the start fade, so a test that needs full volume runs one first.
 */
using System.Runtime.InteropServices;
using Sorvane.Binding;
using Sorvane.Tests.Binding;

namespace Sorvane.Tests.Synth;

/// <summary>The synthesizer's own output stream: opening, reopening, the start fade, and a note through the real plugin.</summary>
[Collection(AudioCollection.Name)]
public unsafe class MidiSynthOboeTests
{
    [Fact]
    public void The_stream_opens_as_asked_and_the_synthesizer_renders_into_it_through_its_mixer()
    {
        // A fade step of 1 reaches full volume in a single step, so one host frame is enough
        // before the note.
        using var h = new SynthHarness(s => s.SYNO_LeanSynthStarting = 1f);
        var stream = h.Synth.oboeAudioStream;
        Assert.NotNull(stream);
        Assert.Equal((AudioFormat.Float, 2, 48000, 64), (stream!.Format, stream.ChannelCount, stream.SampleRate, stream.FramesPerCallback));
        Assert.Equal((PerformanceMode.LowLatency, Direction.Output, true), (stream.PerformanceMode, stream.Direction, stream.IsFormatConversionAllowed));
        Assert.Equal(StreamState.Started, stream.State);
        Assert.Same(h.Synth.oboeMixer, stream.DataCallback);
        Assert.Null(stream.ErrorCallback);
        Assert.Equal("OpenSLES", h.Synth.AudioEngine);
        Assert.Equal(64, h.Synth.AudioNumBuffers);

        h.Host.Frame();
        Assert.Equal(1f, h.Synth.oboeMixer!.Volume);
        h.NoteOn(72);
        var pumped = new float[2 * 24000];
        // Each pump takes 128 floats, which is 64 stereo frames or one callback, so the 48000
        // floats need 375 pumps.
        for (int at = 0; at < pumped.Length; at += 128) OfflineAudio.Pump(stream, pumped.AsSpan(at, 128));
        var left = Enumerable.Range(0, 24000).Select(i => pumped[2 * i]).ToArray();
        // Key 72 lies an octave above the root key 60, so the tone has twice the root frequency;
        // the band is centred on 960 Hz.
        Assert.InRange(SynthHarness.Frequency(left, 48000), 955, 965);
        Assert.True(SynthHarness.Rms(left) > 0.01);
    }

    [Fact]
    public void A_new_block_size_reopens_and_releases_the_old_stream()
    {
        using var h = new SynthHarness();
        var first = h.Synth.oboeAudioStream!;
        var firstMixer = h.Synth.oboeMixer!;
        // Index 7 is out of range and ends up as 1, which stands for 128 frames. The change from
        // 64 forces a new stream, and the old stream and its mixer must both be disposed.
        h.Synth.SYNO_IndexSynthBuffSize = 7;
        Assert.Equal(1, h.Synth.SYNO_IndexSynthBuffSize);
        Assert.True(first.IsDisposed);
        Assert.True(firstMixer.IsDisposed);
        Assert.Equal(128, h.Synth.oboeAudioStream!.FramesPerCallback);
        Assert.Equal(StreamState.Started, h.Synth.oboeAudioStream.State);
        h.Host.Dispose();
        Assert.Null(h.Synth.oboeAudioStream);
    }

    /// <summary>
    /// Static, because an unmanaged callback has to be a static method and cannot capture the
    /// test's variables.
    /// </summary>
    private static delegate* unmanaged<nint, nint*, int> s_offlineOpen;
    private static int s_opens;

    [UnmanagedCallersOnly]
    private static int CountingOpen(nint builder, nint* stream)
    {
        s_opens++;
        return s_offlineOpen(builder, stream);
    }

    [Fact]
    public void The_start_opens_the_stream_once_with_the_rate_and_block_size_asked()
    {
        var api = OboeApi.Offline.Clone("counting");
        // The offline function is saved before its slot is overwritten; read afterwards, it would
        // be CountingOpen itself, which would then call itself without end.
        s_offlineOpen = api.O_AudioStreamBuilder_openStream;
        api.O_AudioStreamBuilder_openStream = &CountingOpen;
        s_opens = 0;
        using var h = new SynthHarness(s =>
        {
            s.AudioApiOverride = api;
            s.SYNO_EnableFreeSynthRate = false;
            s.indexSynthRate = 2; // 48000 Hz, chosen by index: the rate setter runs at the start too
        });
        Assert.Equal(1, s_opens);
        Assert.Equal((48000, 64), (h.Synth.oboeAudioStream!.SampleRate, h.Synth.oboeAudioStream.FramesPerCallback));
        // A real change of block size must open exactly one more stream, which also shows that the
        // counter sees later opens.
        h.Synth.SYNO_IndexSynthBuffSize = 2;
        Assert.Equal(2, s_opens);
    }

    /// <summary>
    /// Takes the place of the open call: hands back a null stream and an error code, as a failed
    /// open does.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RefuseOpen(nint builder, nint* stream)
    {
        *stream = 0;
        return (int)Result.ErrorInternal;
    }

    [Fact]
    public void A_failed_open_is_logged_and_leaves_the_synthesizer_silent()
    {
        var api = OboeApi.Offline.Clone("refusing");
        api.O_AudioStreamBuilder_openStream = &RefuseOpen;
        // The capture has to exist before the harness, because the stream is opened, and the error
        // logged, while the harness starts.
        using var log = new LogCapture();
        using var h = new SynthHarness(s => s.AudioApiOverride = api);
        Assert.Null(h.Synth.oboeAudioStream);
        Assert.Null(h.Synth.StreamInfo);
        Assert.Equal("No Audio Engine found", h.Synth.AudioEngine);
        Assert.Contains("Error: Oboe Error - result:ErrorInternal ", log.WithLevels);
    }

    /// <summary>
    /// The second value is the volume added per fixed step. A setting of 0 does not stop the fade
    /// but gives the smallest step, 0.001.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.001f)]
    [InlineData(0.25f, 0.25f)]
    public void The_start_fade_rises_by_its_step_each_fixed_step(float setting, float step)
    {
        using var h = new SynthHarness(s => s.SYNO_LeanSynthStarting = setting);
        var mixer = h.Synth.oboeMixer!;
        float last = mixer.Volume;
        for (int frame = 0; frame < 10; frame++)
        {
            h.Host.Frame();
            float now = mixer.Volume;
            Assert.True(now >= last);
            float steps = now / step;
            // A host frame need not contain exactly one fixed step, so the test asks only for a
            // whole number of steps so far: 0.75 / 0.25 = 3 passes, 0.8 / 0.25 = 3.2 does not.
            Assert.Equal(Math.Round(steps), steps, 3);
            last = now;
        }
        Assert.True(last > 0);
        h.Host.RunFrames(300);
        // Steps of 0.25 need four to reach 1 and must then stay there. At 0.001 the 300 frames
        // must add at least 100 steps, yet leave the fade unfinished.
        if (setting > 0) Assert.Equal(1f, mixer.Volume);
        else Assert.InRange(mixer.Volume, last + 0.1f, 0.99f);
    }

    [Fact]
    public void LogInfoAudio_writes_the_streams_properties()
    {
        using var h = new SynthHarness();
        using var log = new LogCapture();
        h.Synth.LogInfoAudio();
        var lines = log.WithLevels.SkipWhile(l => l != "Info: ------InfoAudio Oboe------").Take(16).ToArray();
        Assert.Equal(16, lines.Length);
        Assert.Equal("Info:     SYNORate:48000 Oboe  SampleRate:48000", lines[1]);
        Assert.Equal("Info:     FramesPerCallback:64", lines[6]);
        Assert.Equal("Info:     PerformanceMode:LowLatency", lines[9]);
        Assert.Equal("Info:     Audio Format:Float", lines[11]);
        Assert.Equal("Info: ---------------------", lines[15]);
    }

    [Fact]
    public void A_note_played_for_a_second_through_the_real_plugin_is_in_the_disk_drivers_file()
    {
        string dir = Directory.CreateTempSubdirectory("sorvane-synth-").FullName;
        try
        {
            string file = Path.Combine(dir, "out.raw");
            // The driver and its file are chosen before the harness opens the stream; set later,
            // they would not apply to it.
            NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "disk");
            NativeAudio.SetEnvironment("SDL_DISKAUDIOFILE", file);
            using (var h = new SynthHarness(s =>
            {
                s.AudioApiOverride = NativeAudio.Api;
                s.SYNO_LeanSynthStarting = 1f;
            }))
            {
                var stream = h.Synth.oboeAudioStream!;
                Assert.Equal("native", stream.Api.Backend);
                h.Host.Frame();
                h.NoteOn(69, velocity: 127);
                long start = stream.FramesWritten;
                // The stream runs in its own time, so the test waits until 48000 more frames are
                // written instead of pumping them.
                Assert.True(NativeAudio.WaitFor(() => stream.FramesWritten >= start + 48000));
                h.NoteOff(69);
                Assert.Equal(0, h.Synth.oboeMixer!.FailureCount);
                Assert.Equal(0, h.Synth.AudioFailureCount);
            }
            NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "dummy");

            // The file is read only after the harness has been disposed, when the stream no longer
            // writes to it. It is taken as raw floats, four bytes each, left and right in turn.
            byte[] bytes = File.ReadAllBytes(file);
            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[2 * i]).ToArray();
            // The silence before the note depends on timing, so the note is located by its first
            // sample above 1e-4.
            int first = Array.FindIndex(left, s => Math.Abs(s) > 1e-4f);
            Assert.True(first >= 0 && left.Length - first >= 40000, "sounding frames: " + (first < 0 ? 0 : left.Length - first));
            // Skips 4800 frames so that the attack does not disturb the measurement. The window
            // ends 28800 frames after the first sound, inside the 40000 required above.
            var note = left.AsSpan(first + 4800, 24000);
            // Key 69 is nine semitones above the root key 60, a factor of about 1.68.
            double expected = TestSoundFont.RootHz * Math.Pow(2, 9 / 12.0);
            Assert.InRange(SynthHarness.Frequency(note, 48000), expected - 2, expected + 2);

            // The same note rendered offline gives the level to find.
            using var reference = new SynthHarness();
            reference.NoteOn(69, velocity: 127);
            var offline = reference.RenderLeft(4800 + 24000).AsSpan(4800);
            // The offline window also starts 4800 frames in and is as long, so the levels can be
            // compared; they may differ by 2 percent.
            Assert.Equal(SynthHarness.Rms(offline), SynthHarness.Rms(note), 0.02 * SynthHarness.Rms(offline));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
