using System.Runtime.InteropServices;

namespace Sorvane.Platform;

/// <summary>One class of a VST 3 factory, as the plug-in fills it: 116 bytes, fixed layout.</summary>
[StructLayout(LayoutKind.Explicit, Size = 116)]
public unsafe struct PClassInfo
{
    /// <summary>Class identifier, 16 bytes.</summary>
    [FieldOffset(0)]
    public fixed byte cid[16];

    /// <summary>How many instances may exist.</summary>
    [FieldOffset(16)]
    public int cardinality;

    /// <summary>Class category, NUL-terminated 8-bit text (<see cref="HostVST3.kCategorySize"/> bytes).</summary>
    [FieldOffset(20)]
    public fixed byte category[HostVST3.kCategorySize];

    /// <summary>Class name, NUL-terminated 8-bit text (<see cref="HostVST3.kNameSize"/> bytes).</summary>
    [FieldOffset(52)]
    public fixed byte name[HostVST3.kNameSize];

    /// <summary>The category as text.</summary>
    public readonly string Category
    {
        get
        {
            fixed (byte* p = category) return HostVST3.Text(p, HostVST3.kCategorySize);
        }
    }

    /// <summary>The name as text.</summary>
    public readonly string Name
    {
        get
        {
            fixed (byte* p = name) return HostVST3.Text(p, HostVST3.kNameSize);
        }
    }

    /// <summary>The class identifier as 32 hexadecimal digits.</summary>
    public readonly string Id
    {
        get
        {
            fixed (byte* p = cid) return Convert.ToHexString(new ReadOnlySpan<byte>(p, 16));
        }
    }
}
