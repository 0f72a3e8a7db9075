namespace Tarvo;

/// <summary>
/// Decoded audio: interleaved 32-bit float samples (nominally -1..1), their channel count and frequency.
/// </summary>
/// <remarks>Immutable once made, apart from the samples array the caller may edit; any thread may read.</remarks>
public sealed class AudioClip
{
    /// <summary>Makes a clip over <paramref name="samples"/> (interleaved; its length is cut down to whole frames).</summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name ?? string.Empty;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = samples.Length / channels;
    }

    /// <summary>The clip's name (its resource path or the name it was decoded under).</summary>
    public string Name { get; }

    /// <summary>Interleaved samples: frame 0 channel 0, frame 0 channel 1, …</summary>
    public float[] Samples { get; }

    /// <summary>Number of channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int SampleFrames { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length => SampleFrames / (double)Frequency;

    /// <summary>Always <see cref="ClipLoadState.Loaded"/>: clips are decoded when they are made.</summary>
    public ClipLoadState LoadState => ClipLoadState.Loaded;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the number of samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= SampleFrames) return 0;
        int start = offsetFrames * Channels;
        int count = Math.Min(destination.Length, SampleFrames * Channels - start);
        Samples.AsSpan(start, count).CopyTo(destination);
        return count;
    }

    /// <inheritdoc/>
    public override string ToString() => Name + " (" + Channels + " ch, " + Frequency + " Hz, " + SampleFrames + " frames)";
}
