using Sorvane.Binding;
using Sorvane.Synth;
using Tarvo;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>Adds a two-channel clip to the block, over and over; its position survives stream restarts.</summary>
/// <remarks><see cref="Pause"/> is a plain flag set on the main thread and read once per block.</remarks>
public sealed class LoopAudioClipPlayer : IMixerProcessor
{
    /// <summary>The whole clip, interleaved, copied once from the engine clip.</summary>
    public readonly float[] audioData;

    /// <summary>Index of the next left sample.</summary>
    public int ptr;

    /// <summary>Pauses (true) or plays the loop.</summary>
    public volatile bool Pause;

    /// <summary>The resource of the app's loop clip (made by tools/make-loop-clip.sh).</summary>
    public const string DefaultClipResource = "AudioDemos/Loop";

    /// <summary>The app's loop clip, or null (with the resources' warning) when it is missing.</summary>
    public static AudioClip? LoadDefaultClip() => Resources.LoadAudioClip(DefaultClipResource);

    /// <summary>A player over every sample of <paramref name="clip"/> (a two-channel clip; none gives silence).</summary>
    public LoopAudioClipPlayer(AudioClip? clip)
    {
        audioData = clip is null ? [] : new float[clip.SampleFrames * clip.Channels];
        clip?.GetData(audioData, 0);
        // The loop walks stereo pairs: an odd sample at the end would be read past.
        if (audioData.Length % 2 != 0) Array.Resize(ref audioData, audioData.Length - 1);
    }

    /// <inheritdoc/>
    public void OnAudioData(AudioStream? stream, Span<float> data, int numFrames)
    {
        if (Pause || numFrames <= 0 || audioData.Length == 0) return;
        float[] clip = audioData;
        int p = ptr;
        for (int i = 0; i < numFrames; i++)
        {
            data[2 * i] += clip[p];
            data[2 * i + 1] += clip[p + 1];
            p += 2;
            if (p >= clip.Length) p = 0;
        }
        ptr = p;
    }
}
