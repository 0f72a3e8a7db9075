using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Synth;

public sealed partial class SYNOChannel
{
    /// <summary>Preset number of the channel; setting it makes a program change after a range check.</summary>
    public int PresetNum
    {
        get => prognum;
        set
        {
            if (MidiSynth.CurrentSoundFont is null)
            {
                Log.Warning(string.Format(null, "SYNO_Channel[{0}].PresetNum - no SoundFont defined", channum));
                return;
            }
            if (value < 0 || value >= 128)
            {
                Log.Warning(string.Format(null, "SYNO_Channel[{0}].PresetNum out of range, must be between 0 and 127, found {1}", channum, value));
                return;
            }
            LastPreset = value;
            fluid_synth_program_change(value);
        }
    }

    /// <summary>Bank number of the channel; an out-of-range value is warned about and stored anyway. Takes effect at the next program change.</summary>
    public int BankNum
    {
        get => banknum;
        set
        {
            if (value < 0 || value >= 16384)
                Log.Warning(string.Format(null, "SYNO_Channel[{0}].BankNum out of range, must be between 0 and 16383, found {1}", channum, value));
            banknum = value;
        }
    }

    /// <summary>A preset that replaces every program change while 0 or more; a negative value restores <see cref="LastPreset"/>.</summary>
    public int ForcedPreset
    {
        get => forcedPreset;
        set
        {
            if (value >= 0)
            {
                if (synth.VerboseChannel) Log.Info(string.Format(null, "ForcedPreset Channel:{0} Preset forced to:{1}", channum, value));
                forcedPreset = value;
                fluid_synth_program_change(value);
            }
            else
            {
                forcedPreset = -1;
                if (synth.VerboseChannel) Log.Info(string.Format(null, "ForcedPreset Channel:{0} Restore preset to:{1}", channum, LastPreset));
                fluid_synth_program_change(LastPreset);
            }
        }
    }

    /// <summary>A bank that replaces bank selects while 0 or more (effective at the next program change); a negative value restores the last bank.</summary>
    public int ForcedBank
    {
        get => forcedBank;
        set
        {
            if (value >= 0)
            {
                if (synth.VerboseChannel) Log.Info(string.Format(null, "ForcedBank Channel:{0} Force bank to:{1}", channum, value));
                forcedBank = value;
            }
            else
            {
                if (synth.VerboseChannel) Log.Info(string.Format(null, "ForcedBank Channel:{0} Restore bank to:{1}", channum, LastBank));
                if (LastBank >= 0) banknum = LastBank;
                else
                {
                    var sf = MidiSynth.CurrentSoundFont;
                    banknum = sf is null ? 0 : channum == 9 ? sf.DrumKitBankNumber : sf.DefaultBankNumber;
                }
                forcedBank = -1;
            }
        }
    }

    /// <summary>Selects <paramref name="preset"/> (or the forced preset) in the current bank (or the forced bank).</summary>
    public void fluid_synth_program_change(int preset)
    {
        lock (synth)
        {
            if (channum == 9 && !synth.SYNO_EnablePresetDrum) return;
            if (forcedPreset >= 0) preset = forcedPreset;
            int bank = forcedBank >= 0 ? forcedBank : banknum;
            prognum = preset;
            banknum = bank;
            if (synth.VerboseVoice || synth.VerboseChannel)
                Log.Info(string.Format(null, "ProgramChange\tChannel:{0}\tBank:{1}\tPreset:{2}", channum, bank, preset));
            hiPreset = fluid_synth_find_preset(bank, preset);
        }
    }

    /// <summary>
    /// Finds the preset to play for <paramref name="bank"/> and <paramref name="preset"/> in the current SoundFont:
    /// the exact one, else the same number in bank 0, else the first preset of the lowest bank that has any, else none.
    /// </summary>
    public HiPreset? fluid_synth_find_preset(int bank, int preset)
    {
        var sf = MidiSynth.CurrentSoundFont;
        if (synth.VerboseChannel) Log.Info(string.Format(null, "Find Preset {0} bank:{1} preset:{2}", channum, bank, preset));
        var found = FindExact(sf, bank, preset, true);
        if (found is not null) return found;
        if (sf is null) return null;
        if (synth.VerboseChannel) Log.Info("Find Preset not found");
        if (bank != 0)
        {
            found = FindExact(sf, 0, preset, false);
            if (found is not null)
            {
                if (synth.VerboseVoice || synth.VerboseChannel) Log.Info(string.Format(null, "Select the preset {0} in the bank 0.", preset));
                return found;
            }
        }
        var banks = sf.Banks;
        if (banks is null) return null;
        for (int b = 0; b < banks.Length; b++)
        {
            var slots = banks[b]?.defpresets;
            if (slots is null) continue;
            for (int p = 0; p < slots.Length; p++)
            {
                if (slots[p] is { } first)
                {
                    if (synth.VerboseVoice || synth.VerboseChannel) Log.Info(string.Format(null, "Select the preset {0} in the bank {1}.", p, b));
                    return first;
                }
            }
        }
        return null;
    }

    private static HiPreset? FindExact(ImSoundFont? sf, int bank, int preset, bool warn)
    {
        if (sf is null)
        {
            if (warn) Log.Warning("Find preset: no soundfont defined");
            return null;
        }
        var banks = sf.Banks;
        if (banks is null || bank < 0 || bank >= banks.Length || banks[bank] is null)
        {
            if (warn) Log.Warning(string.Format(null, "Bank {0} not found in the selected SoundFont.", bank));
            return null;
        }
        var slots = banks[bank]!.defpresets;
        if (slots is null || preset < 0 || preset >= slots.Length || slots[preset] is null)
        {
            if (warn) Log.Warning(string.Format(null, "Preset {0} not found in the bank {1} of the selected SoundFont.", preset, bank));
            return null;
        }
        return slots[preset];
    }
}
