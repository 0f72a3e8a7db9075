namespace Sorvane.Binding.Clip;

/// <summary>
/// Drives clip objects of the offline backend (<see cref="AudioBackend.UseOffline"/>): a pump mixes one block of a
/// source, as its audio thread would; a capture hands frames to a recorder, as a microphone would.
/// </summary>
/// <remarks>Deterministic and as fast as the mix runs. Any thread; offline objects take a lock (this is no real-time path).</remarks>
public static class OfflineClips
{
    /// <summary>Mixes one block of <paramref name="source"/> into <paramref name="stereo"/> (interleaved, two channels).</summary>
    /// <returns>Frames mixed; 0 when the source is not an offline one or does not work (the block is then silence).</returns>
    public static int Pump(OboeAudioSource source, Span<float> stereo)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.Functional)
        {
            stereo.Clear();
            return 0;
        }
        return OfflineClipExports.Pump(source.Instance, stereo);
    }

    /// <summary>Gives <paramref name="stereo"/> (interleaved, two channels) to <paramref name="recorder"/> as captured sound.</summary>
    /// <returns>False when the recorder is not an offline one or does not work.</returns>
    public static bool Capture(OboeAudioRecorder recorder, ReadOnlySpan<float> stereo)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        return recorder.Functional && OfflineClipExports.Capture(recorder.Instance, stereo);
    }
}
