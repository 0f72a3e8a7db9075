/*
 * Builds a headless scene with one listener and many looping, spatialised sources, then calls the
 * mixer directly in a tight loop. CPU share is the wall time of that loop divided by the length of
 * the audio it produced, so no audio device or real-time pacing is involved. The run passes only
 * if the share is under the target and the warm loop allocated nothing at all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Hosting;

namespace Sorvane.Bench;

/// <summary>
/// The engine mixer: the CPU share of one core it takes to render 256 playing mono clips at 48 kHz, each resampled
/// (pitch other than 1) and placed by distance and pan, and the bytes it allocates per block once warm.
/// </summary>
public sealed class EngineMixerBenchmark : IBenchmark
{
    private const int Rate = 48000, Block = 256, Sources = 256;
    private const double TargetShare = 0.10;

    public string Name => "engine-mixer";

    public string Summary => "engine mixer: CPU of 256 placed, resampled mono sources at 48 kHz; bytes per block";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        using var host = HeadlessHost.ForTests();
        var mixer = AudioMixer.Current;
        mixer.SampleRate = Rate;
        new GameObject("Listener").AddComponent<AudioListener>();
        var samples = new float[Rate];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(2 * Math.PI * 220 * i / Rate) * 0.01f;
        var clip = new AudioClip("bench", samples, 1, Rate);
        // The fixed seed gives the same positions and pitches on every run, so figures can be
        // compared.
        var rng = new Random(11);
        var sources = new List<AudioSource>();
        for (int i = 0; i < Sources; i++)
        {
            var go = new GameObject("S" + i);
            // Places the source within 20 units of the origin on both horizontal axes.
            go.Transform.Position = new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            // Pitches run from 0.5 to just under 1.9, so sources step through the clip at
            // different rates.
            s.Pitch = 0.5f + rng.NextSingle() * 1.4f;
            s.SpatialBlend = 1f;
            sources.Add(s);
        }
        host.Frame();
        foreach (var s in sources) s.Play();
        host.Frame();

        var output = new float[2 * Block];
        // Warm-up blocks, so that first-use allocations and compilation fall outside the
        // measurement.
        for (int i = 0; i < 200; i++) Render(mixer, output);
        const int blocks = 4000; // about 21 s of audio
        var watch = new Stopwatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < blocks; i++) Render(mixer, output);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // 4000 blocks of 256 frames at 48000 Hz are 21.33 s of audio, so a 10 % share means
        // rendering them in 2.13 s.
        double audioSeconds = blocks * (double)Block / Rate;
        double share = watch.Elapsed.TotalSeconds / audioSeconds;
        Console.WriteLine(string.Format(ci, "{0} sources, blocks of {1} frames at {2} Hz: {3:F2} % of one core ({4:F1} s of audio in {5:F3} s); {6} bytes in {7} blocks",
            mixer.PlayingCount, Block, Rate, share * 100, audioSeconds, watch.Elapsed.TotalSeconds, allocated, blocks));
        bool ok = share < TargetShare && allocated == 0;
        if (!ok) Console.WriteLine(string.Format(ci, "target missed: under {0:F0} % of one core and 0 bytes per block", TargetShare * 100));
        return ok ? 0 : 1;
    }

    private static void Render(AudioMixer mixer, float[] output)
    {
        // The same array is reused for each block, so it is cleared first; this small cost is part
        // of the timed loop.
        Array.Clear(output);
        mixer.Render(output, Block);
    }
}
