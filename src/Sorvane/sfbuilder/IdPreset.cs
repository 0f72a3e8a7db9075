using System.Globalization;

namespace Sorvane.SFBuilder;

/// <summary>Identifies a preset by bank and number, with its name.</summary>
public class IdPreset
{
    /// <summary>Preset (program) number.</summary>
    public int PresetNum;

    /// <summary>Bank number.</summary>
    public int BankNum;

    /// <summary>Name of the preset (informative; not used to find it).</summary>
    public string Name = "";

    /// <summary>"bank:preset name", both numbers on three digits.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:000}:{1:000} {2}", BankNum, PresetNum, Name);
}
