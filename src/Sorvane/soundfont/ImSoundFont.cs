using System.Globalization;
using System.Xml.Serialization;

namespace Sorvane.SoundFont;

/// <summary>
/// A SoundFont ready to play: the parsed data, the bank index (banks 0..128 by preset number), the default
/// instrument and drum banks, the bank selection and the sample points as floats.
/// </summary>
/// <remarks>
/// Built completely on the main thread before it becomes current; then read by the synthesizers, their audio
/// thread included. Only the six description fields are written into a packaged SoundFont's description.
/// </remarks>
public partial class ImSoundFont
{
    /// <summary>Number of bank slots, and of preset slots per bank.</summary>
    public const int MAXBANKPRESET = 129;

    /// <summary>Display name.</summary>
    public string? SoundFontName;

    /// <summary>Bank used for instruments; -1 for none.</summary>
    public int DefaultBankNumber = -1;

    /// <summary>Bank used for drum kits; -1 for none.</summary>
    public int DrumKitBankNumber = -1;

    /// <summary>Kept in the packaged description.</summary>
    public int LoadType = 1;

    /// <summary>Kept in the packaged description.</summary>
    public int CompressionFormat;

    /// <summary>Selected bank numbers in decimal, each followed by a comma.</summary>
    public string? StrBankSelected;

    /// <summary>True when built from an SF2 file at run time.</summary>
    [XmlIgnore]
    public bool LiveSF;

    /// <summary>Selection flag per bank number.</summary>
    [XmlIgnore]
    public bool[] BankSelected = new bool[MAXBANKPRESET];

    /// <summary>The parsed SoundFont.</summary>
    [XmlIgnore]
    public SFData? HiSf;

    /// <summary>
    /// All sample points of <see cref="SFData.SampleData"/> as floats in -1..1, only once <see cref="ConvertSamples"/>
    /// was asked for them; null after a load. The synthesizer never reads it: voices play the 16-bit points themselves.
    /// </summary>
    [XmlIgnore]
    public float[]? SamplesData;

    /// <summary>Bank index by bank number; null slots for banks without presets.</summary>
    [XmlIgnore]
    public ImBank?[]? Banks;

    /// <summary>Position in <see cref="Banks"/> of the instrument bank; 0 when none.</summary>
    [XmlIgnore]
    public int IndexInstrumentBank => IndexOfBank(DefaultBankNumber);

    /// <summary>Position in <see cref="Banks"/> of the drum bank; 0 when none.</summary>
    [XmlIgnore]
    public int IndexDrumBank => IndexOfBank(DrumKitBankNumber);

    private int IndexOfBank(int number)
    {
        if (number < 0 || Banks is null)
            return 0;
        for (int i = 0; i < Banks.Length; i++)
        {
            if (Banks[i] is { } b && b.BankNumber == number)
                return i;
        }
        return 0;
    }

    /// <summary>Selects every bank.</summary>
    public void SelectAllBanks() => Array.Fill(BankSelected, true);

    /// <summary>Clears the bank selection.</summary>
    public void UnSelectAllBanks() => Array.Fill(BankSelected, false);

    /// <summary>Inverts the bank selection.</summary>
    public void InverseSelectedBanks()
    {
        for (int i = 0; i < BankSelected.Length; i++)
            BankSelected[i] = !BankSelected[i];
    }

    /// <summary>Lowest position of <see cref="Banks"/> holding a bank; -1 when none.</summary>
    public int FirstBank()
    {
        if (Banks is null)
            return -1;
        for (int i = 0; i < Banks.Length; i++)
        {
            if (Banks[i] is not null)
                return i;
        }
        return -1;
    }

    /// <summary>Highest position of <see cref="Banks"/> holding a bank; -1 when none.</summary>
    public int LastBank()
    {
        if (Banks is null)
            return -1;
        for (int i = Banks.Length - 1; i >= 0; i--)
        {
            if (Banks[i] is not null)
                return i;
        }
        return -1;
    }

    /// <summary>The preset of a bank and preset number; null when there is none.</summary>
    /// <remarks>Any thread; reads the bank index only.</remarks>
    public HiPreset? GetPreset(int bank, int num)
    {
        ImBank?[]? banks = Banks;
        if (banks is null || (uint)bank >= (uint)banks.Length || banks[bank] is not { } b)
            return null;
        return (uint)num < (uint)b.defpresets.Length ? b.defpresets[num] : null;
    }

    /// <summary>Rebuilds <see cref="BankSelected"/> from <see cref="StrBankSelected"/> and <see cref="Banks"/> from <see cref="HiSf"/>.</summary>
    public static void LoadBanks(ImSoundFont imsf)
    {
        ArgumentNullException.ThrowIfNull(imsf);
        imsf.BankSelected = new bool[MAXBANKPRESET];
        if (imsf.StrBankSelected is not null)
        {
            foreach (string piece in imsf.StrBankSelected.Split(','))
            {
                // Pieces that are not numbers are skipped rather than failing the whole load.
                if (piece.Length > 0 && int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < MAXBANKPRESET)
                    imsf.BankSelected[n] = true;
            }
        }
        imsf.BuildBankIndex();
    }

    /// <summary>Builds <see cref="Banks"/> from the presets of <see cref="HiSf"/>; a later preset with the same bank and number wins.</summary>
    public void BuildBankIndex()
    {
        var banks = new ImBank?[MAXBANKPRESET];
        foreach (HiPreset? p in HiSf?.preset ?? [])
        {
            // Bank and preset numbers outside 0..128 cannot be played and are left out of the index.
            if (p is null || (uint)p.Bank >= MAXBANKPRESET || (uint)p.Num >= MAXBANKPRESET)
                continue;
            ImBank bank = banks[p.Bank] ??= new ImBank { BankNumber = p.Bank };
            bank.defpresets[p.Num] = p;
        }
        Banks = banks;
    }

    /// <summary>Rebuilds <see cref="StrBankSelected"/> from <see cref="BankSelected"/>.</summary>
    public void UpdateStrBankSelected()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < BankSelected.Length; i++)
        {
            if (BankSelected[i])
                sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        StrBankSelected = sb.ToString();
    }
}
