namespace Sorvane.SoundFont;

/// <summary>The raw 16-bit amount of a generator, with its signed and byte views.</summary>
public struct HiGenAmount
{
    /// <summary>The amount as read from the file.</summary>
    public ushort Uword;

    /// <summary>The amount as a signed 16-bit number.</summary>
    public short Sword
    {
        readonly get => unchecked((short)Uword);
        set => Uword = unchecked((ushort)value);
    }

    /// <summary>Low byte: lower bound of a key or velocity range.</summary>
    public byte Lo
    {
        readonly get => (byte)(Uword & 0xFF);
        set => Uword = (ushort)((Uword & 0xFF00) | value);
    }

    /// <summary>High byte: upper bound of a key or velocity range.</summary>
    public byte Hi
    {
        readonly get => (byte)(Uword >> 8);
        set => Uword = (ushort)((Uword & 0x00FF) | (value << 8));
    }
}
