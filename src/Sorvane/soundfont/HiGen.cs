using System.Globalization;

namespace Sorvane.SoundFont;

/// <summary>One generator of a zone (or of a voice): its number, whether it is set, its value and modulation.</summary>
public class HiGen
{
    /// <summary>Generator number.</summary>
    public fluid_gen_type type;

    /// <summary><see cref="fluid_gen_flags.GEN_SET"/> when <see cref="Val"/> holds a value.</summary>
    public fluid_gen_flags flags;

    /// <summary>The value as loaded.</summary>
    public float Val;

    /// <summary>Modulation added by the synthesizer.</summary>
    public float Mod;

    /// <summary>The raw amount from the file.</summary>
    public HiGenAmount Amount;

    /// <inheritdoc/>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Gen {0} flags:{1} val:{2} mod:{3}", type, flags, Val, Mod);
}
