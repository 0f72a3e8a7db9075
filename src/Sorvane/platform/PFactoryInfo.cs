using System.Runtime.InteropServices;

namespace Sorvane.Platform;

/// <summary>A VST 3 factory's information record, as the plug-in fills it: 452 bytes, fixed layout.</summary>
[StructLayout(LayoutKind.Explicit, Size = 452)]
public unsafe struct PFactoryInfo
{
    /// <summary>Vendor name, NUL-terminated 8-bit text (<see cref="HostVST3.kNameSize"/> bytes).</summary>
    [FieldOffset(0)]
    public fixed byte vendor[HostVST3.kNameSize];

    /// <summary>Vendor web address (<see cref="HostVST3.kURLSize"/> bytes).</summary>
    [FieldOffset(64)]
    public fixed byte url[HostVST3.kURLSize];

    /// <summary>Vendor contact address (<see cref="HostVST3.kEmailSize"/> bytes).</summary>
    [FieldOffset(320)]
    public fixed byte email[HostVST3.kEmailSize];

    /// <summary>Factory flags.</summary>
    [FieldOffset(448)]
    public int flags;

    /// <summary>The vendor name as text.</summary>
    public readonly string Vendor
    {
        get
        {
            fixed (byte* p = vendor) return HostVST3.Text(p, HostVST3.kNameSize);
        }
    }

    /// <summary>The web address as text.</summary>
    public readonly string Url
    {
        get
        {
            fixed (byte* p = url) return HostVST3.Text(p, HostVST3.kURLSize);
        }
    }

    /// <summary>The contact address as text.</summary>
    public readonly string Email
    {
        get
        {
            fixed (byte* p = email) return HostVST3.Text(p, HostVST3.kEmailSize);
        }
    }
}
