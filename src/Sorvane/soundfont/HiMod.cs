namespace Sorvane.SoundFont;

/// <summary>One modulator of a zone: sources, destination generator and amount.</summary>
/// <remarks>Partial so that the synthesizer's evaluation operations can sit beside the record.</remarks>
public partial class HiMod
{
    /// <summary>Largest number of modulators per voice.</summary>
    public const int FLUID_NUM_MOD = 64;

    /// <summary>Destination generator number.</summary>
    public byte dest;

    /// <summary>Primary source index.</summary>
    public byte src1;

    /// <summary>Primary source flags (<see cref="fluid_mod_flags"/>).</summary>
    public byte flags1;

    /// <summary>Amount source index.</summary>
    public byte src2;

    /// <summary>Amount source flags (<see cref="fluid_mod_flags"/>).</summary>
    public byte flags2;

    /// <summary>Modulation amount.</summary>
    public float amount;

    /// <summary>Raw source word from the file.</summary>
    public ushort SfSrc;

    /// <summary>Raw amount-source word from the file.</summary>
    public ushort SfAmtSrc;

    /// <summary>Raw transform word from the file.</summary>
    public ushort SfTrans;

    /// <summary>
    /// True when both modulators have the same destination, sources and source flags (the amount is not compared).
    /// A note-on velocity switch as amount source is the same in either direction.
    /// </summary>
    public static bool fluid_mod_test_identity(HiMod mod1, HiMod mod2) =>
        mod1.dest == mod2.dest && mod1.src1 == mod2.src1 && mod1.src2 == mod2.src2 &&
        mod1.flags1 == mod2.flags1 && AmountFlagsForIdentity(mod1) == AmountFlagsForIdentity(mod2);

    // SoundFonts write the amount source of the default velocity-to-filter modulator with either direction (the 2.01
    // text gives both), and a zone that cancels that default means it whichever it wrote: the direction of a velocity
    // switch is left out of the comparison.
    private static byte AmountFlagsForIdentity(HiMod mod)
    {
        const byte kind = (byte)(fluid_mod_flags.FLUID_MOD_CC | fluid_mod_flags.FLUID_MOD_SWITCH);
        bool velocitySwitch = mod.src2 == (byte)fluid_mod_src.FLUID_MOD_VELOCITY && (mod.flags2 & kind) == (byte)fluid_mod_flags.FLUID_MOD_SWITCH;
        return velocitySwitch ? (byte)(mod.flags2 & ~(byte)fluid_mod_flags.FLUID_MOD_NEGATIVE) : mod.flags2;
    }
}
