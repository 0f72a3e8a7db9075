namespace Sorvane.Binding.Clip;

/// <summary>An offline mixing source: no device; each pump mixes one block of its renderers.</summary>
/// <remarks>Changed and pumped under <see cref="OfflineClipExports.Gate"/>.</remarks>
internal sealed class OfflineMixSource
{
    public bool Created;
    public int Rate;
    public int Limit;
    public int Block;
    public long FramesMixed;
    public readonly List<OfflineClipRenderer> Renderers = [];

    /// <summary>Drops one-shots that have ended, as the plugin does when the list changes.</summary>
    public void DropEnded()
    {
        for (int i = Renderers.Count - 1; i >= 0; i--)
        {
            if (!Renderers[i].Ended) continue;
            Renderers[i].Source = null;
            Renderers.RemoveAt(i);
        }
    }

    public int Count()
    {
        int n = 0;
        foreach (var r in Renderers) n += r.Ended ? 0 : 1;
        return n;
    }

    public void Pump(Span<float> output, int frames)
    {
        output[..(2 * frames)].Clear();
        foreach (var r in Renderers) r.Mix(output, frames);
        FramesMixed += frames;
    }
}
