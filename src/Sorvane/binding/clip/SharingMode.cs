namespace Sorvane.Binding.Clip;

/// <summary>Whether a mixing source asks for the device alone; the numbers of the stream binding's enumeration.</summary>
public enum SharingMode
{
    /// <summary>The device alone (granted as shared: the desktop's sound server mixes every program).</summary>
    Exclusive = 0,

    /// <summary>The device shared with others.</summary>
    Shared = 1,
}
