using System.Runtime.InteropServices;
using Sorvane.Binding;
using Tarvo;
using Tarvo.Audio;

namespace Sorvane.Demo.Tests;

/// <summary>Audio demo tests share the process's audio backend, SDL's environment and the loopback port: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDemoCollection
{
    public const string Name = "audio demos";
}

internal static class AudioDemoSupport
{
    /// <summary>The demos' loop clip, as the app ships it.</summary>
    public static AudioClip LoopClip()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "AudioDemos", "Loop.wav");
        return WavDecoder.Decode(File.ReadAllBytes(path), "AudioDemos/Loop") ?? throw new InvalidOperationException(path);
    }

    /// <summary>Sets a variable in the C environment, where SDL reads it.</summary>
    public static void SetEnvironment(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Runs <paramref name="body"/> with the offline backend, then goes back to the native one.</summary>
    public static void Offline(Action body)
    {
        AudioBackend.UseOffline();
        try { body(); }
        finally { AudioBackend.UseNative(); }
    }

    /// <summary>Level of <paramref name="frequency"/> in one channel of interleaved stereo (Hann-windowed Goertzel), as an amplitude.</summary>
    public static double Level(ReadOnlySpan<float> stereo, int channel, double frequency, int rate = 48000)
    {
        int n = stereo.Length / 2;
        double w = 2 * Math.PI * frequency / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double hann = 1 - Math.Cos(2 * Math.PI * i / n);
            double s0 = hann * stereo[2 * i + channel] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(power, 0)) / n;
    }

    public static bool WaitFor(Func<bool> condition, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
