using System.Runtime.InteropServices;

namespace Sorvane.Binding;

internal static unsafe partial class OfflineExports
{
    /// <summary>The offline backend's "driver": the caller, pumping its streams. Never a fallback.</summary>
    [UnmanagedCallersOnly]
    public static int O_AudioDriver_getName(byte* buffer, int capacity)
    {
        ReadOnlySpan<byte> name = "offline"u8;
        if (buffer != null && capacity > 0)
        {
            int n = Math.Min(name.Length, capacity - 1);
            name[..n].CopyTo(new Span<byte>(buffer, n));
            buffer[n] = 0;
        }
        return 0;
    }
}
