using System.Runtime.InteropServices;

namespace Sorvane.Binding.Clip;

/// <summary>An offline clip: frames in native memory, as the plugin keeps them, so that the same loading code fills both.</summary>
/// <remarks>Changed under <see cref="OfflineClipExports.Gate"/>.</remarks>
internal sealed unsafe class OfflineClipBuffer
{
    public float* Samples;
    public int Frames;
    public int Channels;

    public void Alloc(int frames, int channels)
    {
        Free();
        if (frames <= 0 || channels <= 0 || (long)frames * channels > int.MaxValue) return;
        Samples = (float*)NativeMemory.AllocZeroed((nuint)((long)frames * channels), sizeof(float));
        Frames = frames;
        Channels = channels;
    }

    public void Free()
    {
        if (Samples != null) NativeMemory.Free(Samples);
        Samples = null;
        Frames = 0;
        Channels = 0;
    }
}
