namespace Sorvane.Binding.Clip;

/// <summary>An offline clip renderer: the plugin's renderer rules, mixed when the caller pumps its source.</summary>
/// <remarks>Changed and mixed under <see cref="OfflineClipExports.Gate"/>.</remarks>
internal sealed unsafe class OfflineClipRenderer(OfflineClipBuffer clip, bool rendering, bool looping, bool oneShot)
{
    public readonly OfflineClipBuffer Clip = clip;
    public readonly bool OneShot = oneShot;
    public bool Rendering = rendering;
    public bool Looping = looping;
    public bool Ended;
    public int Frame;
    public float Volume = 1f;
    public OfflineMixSource? Source;

    /// <summary>Adds one block into <paramref name="output"/> (two channels), as the plugin's audio thread does.</summary>
    public void Mix(Span<float> output, int frames)
    {
        if (!Rendering || Clip.Samples == null) return;
        int length = Clip.Frames, channels = Clip.Channels;
        int pos = Frame < 0 || Frame > length ? 0 : Frame;
        bool loop = !OneShot && Looping;
        var samples = new ReadOnlySpan<float>(Clip.Samples, length * channels);
        bool stopped = false;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    stopped = true;
                    break;
                }
                pos = 0;
            }
            int at = pos * channels;
            float l = samples[at], r = channels == 1 ? l : samples[at + 1];
            output[2 * i] += l * Volume;
            output[2 * i + 1] += r * Volume;
            pos++;
        }
        if (stopped || (!loop && pos >= length))
        {
            if (OneShot) Ended = true;
            else pos = 0;
            Rendering = false;
        }
        Frame = pos;
    }
}
