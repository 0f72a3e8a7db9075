using System.Runtime.InteropServices;

namespace Sorvane.Binding;

/// <summary>A frame position and the time at which it was presented (output) or captured (input).</summary>
/// <remarks>The plugin writes it through a pointer: the layout is fixed (16 bytes, position then time).</remarks>
[StructLayout(LayoutKind.Sequential, Pack = 8, Size = 16)]
public struct FrameTimestamp
{
    /// <summary>Frame position in the stream.</summary>
    public long Position;

    /// <summary>Time of that frame in nanoseconds of the chosen <see cref="ClockId"/>.</summary>
    public long Timestamp;
}
