/*
 * Drives the audio mixer by hand and checks figures taken from the rendered samples. Each test
 * gets a new host from the field initialiser and a mixer set to 48 kHz by the constructor. The
 * helpers build a clip, attach it to a playing source and render interleaved stereo, which Mean,
 * Rms or ZeroCrossingHz reduces to a few numbers. After moving something, a test runs a host frame
 * before it renders, and it often throws away one block so that gains and filters settle before
 * the measured one.
 */
using System.Numerics;
using Tarvo.Audio;
using Tarvo.Hosting;

namespace Tarvo.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private const int Rate = 48000;
    private readonly HeadlessHost _host = HeadlessHost.ForTests();

    /// <summary>
    /// The _host initialiser has run by now, so the rate goes to the mixer that is current under
    /// the new host.
    /// </summary>
    public AudioMixerTests() => AudioMixer.Current.SampleRate = Rate;

    public void Dispose() => _host.Dispose();

    private static AudioClip Sine(double hz, int frames = Rate, int rate = Rate)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip("sine", s, 1, rate);
    }

    /// <summary>
    /// A steady value makes gain readable: a channel's mean divided by this value is the gain
    /// applied.
    /// </summary>
    private static AudioClip Constant(float value, int frames = Rate) => new("dc", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    /// <summary>
    /// Returns a source that is already playing and looping, so the clip cannot run out while a
    /// test measures. A test about endings has to clear Loop itself.
    /// </summary>
    private AudioSource Source(AudioClip clip, Vector3 at, float blend = 1f)
    {
        var go = new GameObject("Source");
        go.Transform.Position = at;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = blend;
        _host.Frame();
        source.Play();
        return source;
    }

    private static AudioListener Listener(Vector3 at)
    {
        var go = new GameObject("Listener");
        go.Transform.Position = at;
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Holds two floats a frame, left first: frame n sits at indexes 2n and 2n + 1.
    /// </summary>
    private static float[] Render(int frames)
    {
        var out_ = new float[frames * 2];
        AudioMixer.Current.Render(out_, frames);
        return out_;
    }

    private static (float L, float R) Mean(float[] block)
    {
        double l = 0, r = 0;
        for (int i = 0; i < block.Length / 2; i++) { l += block[2 * i]; r += block[2 * i + 1]; }
        return ((float)(l / (block.Length / 2)), (float)(r / (block.Length / 2)));
    }

    /// <summary>
    /// With distances 1 and 20, the logarithmic gain is 1 / distance, held at 1 inside the minimum:
    /// 8 gives 0.125, and 40 counts as 20, giving 0.05. The linear gain is (20 - distance) / 19:
    /// 10.5 gives 9.5 / 19 = 0.5, and anything past 20 gives 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.05f)] // held from the maximum distance (20) on
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    public void A_source_straight_ahead_falls_with_distance_as_its_law_says(AudioRolloffMode mode, float distance, float expected)
    {
        Listener(Vector3.Zero);
        var source = Source(Constant(0.5f), new Vector3(0, 0, distance));
        source.RolloffMode = mode;
        source.MinDistance = 1f;
        source.MaxDistance = 20f;
        _host.Frame();
        Render(256); // the gains glide in over the first block
        var (l, r) = Mean(Render(512));
        // A centred source carries the full distance gain in both channels; panning takes nothing
        // off in the middle.
        Assert.Equal(0.5f * expected, l, 3);
        Assert.Equal(0.5f * expected, r, 3);
    }

    [Fact]
    public void Pan_follows_the_angle_to_the_listener_and_turning_the_listener_turns_it()
    {
        var listener = Listener(Vector3.Zero);
        var source = Source(Constant(1f), new Vector3(0, 0, 1));
        var pans = new List<(float L, float R)>();
        foreach (float degrees in new[] { -90f, -45f, 0f, 45f, 90f })
        {
            float rad = degrees * MathF.PI / 180f;
            // Moves the source round a unit circle with +Z ahead and +X to the right: -90 degrees
            // gives (-1, 0, 0), hard left. The distance stays 1, so only the angle changes.
            source.Transform.Position = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
            _host.Frame();
            Render(256);
            pans.Add(Mean(Render(256)));
        }
        // The near channel must be exactly 1. The far one is rounded, since the cosine of a float
        // quarter turn is not exactly zero.
        Assert.Equal((1f, 0f), (pans[0].L, MathF.Round(pans[0].R, 4)));
        Assert.Equal((0f, 1f), (MathF.Round(pans[4].L, 4), pans[4].R));
        Assert.Equal(pans[2].L, pans[2].R, 4);
        Assert.True(pans[1].L > pans[1].R && pans[1].R > 0);
        Assert.True(pans[3].R > pans[3].L && pans[3].L > 0);

        // Turned to face the source on its right, the listener hears it in the middle.
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The source still stands at (1, 0, 0) from the last loop step, and a quarter turn about
        // +Y carries the forward axis from +Z to +X.
        _host.Frame();
        Render(256);
        var facing = Mean(Render(256));
        Assert.Equal(facing.L, facing.R, 3);
    }

    [Fact]
    public void Pitch_two_plays_the_clip_an_octave_up_and_a_slower_clip_is_resampled()
    {
        Listener(Vector3.Zero);
        var source = Source(Sine(440), Vector3.Zero, blend: 0f);
        source.Pitch = 2f;
        Assert.InRange(ZeroCrossingHz(Render(Rate / 2)), 877, 883);

        // A clip at 24 kHz plays at its own speed: the same tone on a 48 kHz output.
        source.Clip = Sine(440, 24000, 24000);
        // Play is not called again after the clip changes: the source has to go on sounding with
        // the new clip.
        source.Pitch = 1f;
        Assert.InRange(ZeroCrossingHz(Render(Rate / 2)), 437, 443);
    }

    /// <summary>
    /// Counts upward crossings in the left channel, one per cycle, and scales them to a second.
    /// Over 24000 frames each crossing is worth 2 Hz, so 440 of them read as 880 Hz, and the ranges
    /// of 3 Hz either way allow a miscount of one.
    /// </summary>
    private static double ZeroCrossingHz(float[] stereo)
    {
        int crossings = 0;
        int frames = stereo.Length / 2;
        for (int i = 1; i < frames; i++)
            if (stereo[2 * (i - 1)] < 0 && stereo[2 * i] >= 0) crossings++;
        return crossings * (double)Rate / frames;
    }

    [Fact]
    public void An_unlooped_clip_ends_and_leaves_the_mix_at_the_next_frame()
    {
        var source = Source(Constant(1f, 1000), Vector3.Zero, blend: 0f);
        source.Loop = false;
        var block = Render(1500);
        // The clip's last frame is 999, so silence has to begin inside this block, at frame 1000.
        Assert.Equal(1f, block[2 * 999]);
        Assert.Equal(0f, block[2 * 1000]);
        Assert.False(source.IsPlaying);
        _host.Frame();
        Assert.Equal(0, AudioMixer.Current.PlayingCount);
        // Playing again puts an ended source back in the mix, at full level from its first sample.
        source.Play();
        Assert.Equal(1f, Render(10)[0]);
    }

    [Fact]
    public void A_loop_region_repeats_only_its_frames()
    {
        // Each sample equals its own index, so an output value names the clip frame it came from.
        var samples = Enumerable.Range(0, 100).Select(i => (float)i).ToArray();
        var source = Source(new AudioClip("ramp", samples, 1, Rate), Vector3.Zero, blend: 0f);
        source.LoopStartFrame = 10;
        source.LoopEndFrame = 20;
        var block = Render(40);
        // These indexes are output frames 0, 19, 20, 29 and 30. Frame 20 reads clip frame 10, 29
        // reads 19 and 30 reads 10 again, so LoopStartFrame is included and LoopEndFrame is not.
        Assert.Equal([0f, 19f, 10f, 19f, 10f], new[] { block[0], block[38], block[40], block[58], block[60] });
        source.Loop = false; // released: plays on to the clip's end
        // At most 90 clip frames are left from the loop start, so 200 are enough to reach the end.
        Render(200);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Filter_units_on_the_object_process_the_source()
    {
        var source = Source(Sine(8000), Vector3.Zero, blend: 0f);
        double open = Rms(Render(4800));
        var lowPass = source.gameObject.AddComponent<AudioLowPassFilter>();
        lowPass.CutoffFrequency = 500f;
        Render(4800);
        // The tone lies four octaves above the cutoff. A first-order slope would leave about 1/16,
        // or 6 percent, so this limit asks for a steeper one.
        Assert.True(Rms(Render(4800)) < open * 0.05);
        lowPass.Enabled = false;
        Assert.Equal(open, Rms(Render(4800)), 2);

        // A clone of the object keeps the source's and the units' settings.
        source.MaxDistance = 33f;
        var clone = EngineObject.Instantiate(source.gameObject);
        Assert.Equal((33f, 500f, false), (clone.GetComponent<AudioSource>()!.MaxDistance, clone.GetComponent<AudioLowPassFilter>()!.CutoffFrequency, clone.GetComponent<AudioLowPassFilter>()!.Enabled));
        Assert.Same(source.Clip, clone.GetComponent<AudioSource>()!.Clip);
        EngineObject.DestroyImmediate(clone);

        var reverb = source.gameObject.AddComponent<AudioReverbFilter>();
        // With the dry signal off, only the reverb's own output is heard. The part measured below
        // starts at float 20000, which is frame 10000, long after the 100-frame clip has ended.
        reverb.DryLevel = 0f;
        source.Clip = Constant(1f, 100);
        source.Loop = false;
        source.Play();
        var tail = Render(24000);
        Assert.True(Rms(tail.AsSpan(20000, 8000).ToArray()) > 1e-4, "the reverb rings on after the clip");
    }

    private static double Rms(float[] b) => Math.Sqrt(b.Sum(x => (double)x * x) / b.Length);

    private sealed class Ramp : IAudioGenerator
    {
        public int Calls;

        /// <summary>
        /// Opposite signs in the two channels show up a swap or a mix to mono, which would give 0.
        /// </summary>
        public void OnAudioRead(Span<float> stereo, int frames, int sampleRate)
        {
            Calls++;
            for (int i = 0; i < frames; i++) { stereo[2 * i] = 0.25f; stereo[2 * i + 1] = -0.25f; }
        }
    }

    [Fact]
    public void A_generator_is_placed_like_a_clip_and_without_a_listener_the_camera_listens()
    {
        var go = new GameObject("Gen");
        var source = go.AddComponent<AudioSource>();
        var ramp = new Ramp();
        source.Generator = ramp;
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        // No AudioListener exists here, so distance is taken from the camera, 4 units from the
        // source at the origin. With a minimum distance of 1 the gain is 1/4, and 0.25 becomes
        // 0.0625, which Level reports too.
        Tarvo.Rendering.RenderWorld.Current.Camera.Position = new Vector3(0, 0, 4);
        Tarvo.Rendering.RenderWorld.Current.Camera.Target = Vector3.Zero;
        _host.Frame();
        source.Play();
        _host.Frame();
        Render(256);
        var (l, r) = Mean(Render(256));
        Assert.Equal(0.25f / 4, l, 4);
        Assert.Equal(-0.25f / 4, r, 4);
        Assert.True(ramp.Calls > 0);
        Assert.InRange(source.Level, 0.06f, 0.07f);
    }

    [Fact]
    public void Rendering_allocates_nothing_once_warm()
    {
        Listener(Vector3.Zero);
        for (int i = 0; i < 64; i++)
        {
            var s = Source(Sine(200 + i), new Vector3(i % 7 - 3, 0, i % 5 + 1));
            s.Pitch = 1.01f + i * 0.01f;
            if (i % 8 == 0) s.gameObject.AddComponent<AudioLowPassFilter>();
        }
        // One block is reused for all calls, because the Render helper allocates a new array each
        // time and would spoil the count.
        var block = new float[512];
        for (int i = 0; i < 20; i++) AudioMixer.Current.Render(block, 256);
        // Read after the warm-up calls, so one-time allocations are left out. The counter covers
        // the current thread alone, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) AudioMixer.Current.Render(block, 256);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
