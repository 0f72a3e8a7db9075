using System.Globalization;

namespace Sorvane.SoundFont;

/// <summary>One bank of a playable SoundFont: its presets by preset number.</summary>
public class ImBank
{
    /// <summary>The bank's number.</summary>
    public int BankNumber;

    /// <summary>Preset slots by preset number (129 entries); empty slots are null.</summary>
    public HiPreset?[] defpresets = new HiPreset?[ImSoundFont.MAXBANKPRESET];

    /// <summary>Kept for old descriptions.</summary>
    public string Description = "DEPRECATED";

    /// <summary>Number of filled preset slots, as last counted by the manager.</summary>
    public int PatchCount;

    /// <summary>"[number] name" for each filled preset slot, in slot order.</summary>
    public List<string> GetDescription()
    {
        var list = new List<string>();
        try
        {
            foreach (HiPreset? p in defpresets)
            {
                if (p is not null)
                    list.Add(string.Format(CultureInfo.InvariantCulture, "[{0:000}] {1}", p.Num, p.Name));
            }
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        return list;
    }
}
