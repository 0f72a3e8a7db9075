/*
 * Builds the pick lists for banks, presets and MIDI files from ImSFCurrent and CurrentMidiSet, and
 * answers lookups on them. The lists are static snapshots: a change to the SoundFont or the set
 * shows only after the matching Build method has run again, as LoadCurrentSF does for banks and
 * presets and Startup does for MIDI files. Selecting a bank stores its number in the SoundFont and
 * then calls BuildPresetList, which also refreshes the PatchCount values that
 * SYNO_CountPresetLoaded adds up.
 */
using System.Globalization;
using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.SoundFont;

public partial class RavoVedizeGlobal
{
    /// <summary>Presets of the instrument bank plus those of the drum bank (a bank used for both counts twice).</summary>
    public static int SYNO_CountPresetLoaded
    {
        get
        {
            ImSoundFont? sf = ImSFCurrent;
            if (sf?.Banks is null)
                return 0;
            // Adds stored PatchCount values instead of counting presets, so the result is as fresh
            // as the last BuildPresetList run. A bank number outside the array, such as -1, or an
            // empty slot adds 0; 128 instrument presets and 10 drum presets give 138.
            int count = 0;
            if (sf.DefaultBankNumber >= 0 && sf.DefaultBankNumber < sf.Banks.Length)
                count += sf.Banks[sf.DefaultBankNumber]?.PatchCount ?? 0;
            if (sf.DrumKitBankNumber >= 0 && sf.DrumKitBankNumber < sf.Banks.Length)
                count += sf.Banks[sf.DrumKitBankNumber]?.PatchCount ?? 0;
            return count;
        }
    }

    /// <summary>Rebuilds <see cref="SYNO_ListBank"/>: one entry per bank slot, null for empty slots.</summary>
    public static void BuildBankList()
    {
        // Assigned before the checks, so a missing SoundFont leaves an empty list, not null or the
        // previous banks.
        SYNO_ListBank = [];
        try
        {
            if (ImSFCurrent?.Banks is null || CurrentMidiSet is null)
            {
                Log.Info(ErrorNoSoundFont);
                return;
            }
            foreach (ImBank? bank in ImSFCurrent.Banks)
            {
                // Empty slots are added as null to keep list position equal to bank slot; readers
                // must expect null items.
                SYNO_ListBank.Add(bank is null ? null : new SYNOListItem
                {
                    Index = bank.BankNumber,
                    Label = "Bank " + bank.BankNumber.ToString(CultureInfo.InvariantCulture),
                });
            }
        }
        catch (Exception ex)
        {
            ErrorDetail(ex);
        }
    }

    /// <summary>Rebuilds <see cref="SYNO_ListPreset"/> (instrument bank) or <see cref="SYNO_ListPresetDrum"/> (drum bank).</summary>
    public static void BuildPresetList(bool forInstrument)
    {
        // Filled locally and published at the end of the method, so the property changes in one
        // step and is an empty or partial list, not null, after a failure.
        var list = new List<SYNOListItem?>();
        try
        {
            ImSoundFont? sf = ImSFCurrent;
            if (sf?.Banks is null)
            {
                Log.Info(ErrorNoSoundFont);
            }
            else
            {
                int n = forInstrument ? sf.DefaultBankNumber : sf.DrumKitBankNumber;
                string word = forInstrument ? "Instrument" : "Drum";
                if (n < 0 || n >= sf.Banks.Length)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "No default bank defined for {0}.", word));
                }
                else if (sf.Banks[n] is not { } bank)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "Default bank {0} for {1} is not defined.", n, word));
                }
                else
                {
                    bank.PatchCount = 0;
                    foreach (HiPreset? p in bank.defpresets)
                    {
                        if (p is null)
                            continue;
                        // Index is the preset number and Position the place in this list, read
                        // before the item is added. Presets 0, 5 and 7 get positions 0, 1 and 2,
                        // since empty preset slots are skipped here, unlike in BuildBankList.
                        list.Add(new SYNOListItem
                        {
                            Index = p.Num,
                            Label = p.Num.ToString(CultureInfo.InvariantCulture) + " - " + p.Name,
                            Position = list.Count,
                        });
                        bank.PatchCount++;
                    }
                }
                // Recounts the presets of all banks, not just the chosen one, and does so even
                // when the chosen bank was missing, so PatchCount is usable for a bank that has
                // not been selected yet.
                foreach (ImBank? b in sf.Banks)
                {
                    if (b is not null)
                        b.PatchCount = b.defpresets.Count(p => p is not null);
                }
            }
        }
        catch (Exception ex)
        {
            ErrorDetail(ex);
        }
        if (forInstrument)
            SYNO_ListPreset = list;
        else
            SYNO_ListPresetDrum = list;
    }

    /// <summary>Rebuilds <see cref="SYNO_ListMidi"/> from the MIDI set's file names.</summary>
    public static void BuildMidiList()
    {
        // With no set or no file list the result is an empty list. Index and Position are both the
        // place in MidiFiles, which is also what SYNO_FindMidi returns.
        SYNO_ListMidi = [];
        List<string>? files = CurrentMidiSet?.MidiFiles;
        if (files is null)
            return;
        for (int i = 0; i < files.Count; i++)
            SYNO_ListMidi.Add(new SYNOListItem { Index = i, Label = files[i], Position = i });
    }

    /// <summary>Makes <paramref name="nbank"/> the instrument bank and rebuilds its preset list.</summary>
    public static bool SYNO_SelectBankInstrument(int nbank) => SelectBank(nbank, true, "SYNO_SelectBankInstrument");

    /// <summary>Makes <paramref name="nbank"/> the drum bank and rebuilds its preset list.</summary>
    public static bool SYNO_SelectBankDrum(int nbank) => SelectBank(nbank, false, "SYNO_SelectBankDrum");

    /// <summary>
    /// Shared by the instrument and drum selectors; member is only the prefix for log messages. A
    /// refused bank leaves the current selection and its preset list untouched and returns false.
    /// </summary>
    private static bool SelectBank(int nbank, bool forInstrument, string member)
    {
        ImSoundFont? sf = ImSFCurrent;
        if (sf?.Banks is null)
        {
            Log.Warning(member + ": no SoundFont loaded");
            return false;
        }
        if (nbank < 0 || nbank >= sf.Banks.Length)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: bank {1} outside of range", member, nbank));
            return false;
        }
        if (sf.Banks[nbank] is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: bank {1} is not defined", member, nbank));
            return false;
        }
        // The number must be stored before the rebuild, because BuildPresetList reads it back from
        // the SoundFont to find the bank.
        if (forInstrument)
            sf.DefaultBankNumber = nbank;
        else
            sf.DrumKitBankNumber = nbank;
        BuildPresetList(forInstrument);
        return true;
    }

    /// <summary>Label of the item at position <paramref name="patch"/> of <see cref="SYNO_ListPreset"/>; "" when none.</summary>
    public static string SYNO_PresetName(int patch)
    {
        List<SYNOListItem?>? list = SYNO_ListPreset;
        // The argument is a list position, not a preset number: with presets 0, 5 and 7 listed,
        // patch 1 gives the label of preset 5. A list not built yet gives "".
        return patch >= 0 && list is not null && patch < list.Count && list[patch] is { } item ? item.Label : "";
    }

    /// <summary>Name of the preset in slot <paramref name="patch"/> of bank slot <paramref name="bank"/>; "" when none.</summary>
    public static string SYNO_GetPatchName(int bank, int patch) => ImSFCurrent?.GetPreset(bank, patch)?.Name ?? "";

    /// <summary>Position of <paramref name="name"/> in the MIDI set's files (exact comparison); -1 when absent.</summary>
    public static int SYNO_FindMidi(string name)
    {
        try
        {
            if (string.IsNullOrEmpty(name) || CurrentMidiSet?.MidiFiles is not { } files)
                return -1;
            // Case matters, and the first match is returned when a name is listed twice.
            return files.FindIndex(f => string.Equals(f, name, StringComparison.Ordinal));
        }
        catch (Exception ex)
        {
            ErrorDetail(ex);
            return -1;
        }
    }
}
