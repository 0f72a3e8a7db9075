using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Synth;

/// <summary>The MIDI state of one channel: preset, bank, controllers, pitch wheel and its sensitivity, enable and volume.</summary>
/// <remarks>Changed under the synthesizer lock (the audio or MIDI thread, or a main-thread caller that takes it).</remarks>
public sealed partial class SYNOChannel
{
    /// <summary>Channel number.</summary>
    public readonly int channum;

    /// <summary>The owner.</summary>
    public readonly MidiSynth synth;

    /// <summary>Preset that plays this channel's notes (none when the SoundFont has none to offer).</summary>
    public HiPreset? hiPreset;

    /// <summary>Current preset number.</summary>
    public int prognum;

    /// <summary>Current bank number.</summary>
    public int banknum;

    /// <summary>Last preset asked by events; restored when a forced preset is cleared.</summary>
    public int LastPreset;

    /// <summary>Last bank asked by events; restored when a forced bank is cleared.</summary>
    public int LastBank;

    /// <summary>When 0 or more, replaces whatever program change asks.</summary>
    public int forcedPreset = -1;

    /// <summary>When 0 or more, replaces whatever bank select asks.</summary>
    public int forcedBank = -1;

    /// <summary>Controller values.</summary>
    public readonly byte[] cc = new byte[128];

    /// <summary>Polyphonic pressure (kept, not applied).</summary>
    public readonly byte[] key_pressure = new byte[128];

    /// <summary>Channel pressure.</summary>
    public short channel_pressure;

    /// <summary>14-bit wheel position, 8192 at centre.</summary>
    public short pitch_bend = 8192;

    /// <summary>Bend range in semitones.</summary>
    public short pitch_wheel_sensitivity = 2;

    /// <summary>Channel generator offsets (kept at zero).</summary>
    public readonly double[] gens = new double[(int)fluid_gen_type.GEN_LAST];

    /// <summary>Whether each channel generator offset is absolute (kept false).</summary>
    public readonly bool[] gen_abs = new bool[(int)fluid_gen_type.GEN_LAST];

    /// <summary>Notes of a disabled channel are not played.</summary>
    public bool Enable = true;

    /// <summary>Channel volume factor applied by the voices.</summary>
    public float Volume = 1f;

    /// <summary>Note-ons received.</summary>
    public int count;

    /// <summary>Creates channel <paramref name="num"/> of <paramref name="owner"/> with the controller defaults and its initial preset.</summary>
    public SYNOChannel(MidiSynth owner, int num)
    {
        ArgumentNullException.ThrowIfNull(owner);
        synth = owner;
        channum = num;
        fluid_channel_init_ctrl();
        fluid_channel_init();
    }

    /// <summary>Channel number.</summary>
    public int Channel => channum;

    /// <summary>Preset that plays this channel's notes.</summary>
    public HiPreset? HiPreset => hiPreset;

    /// <summary>Note-ons received since the last statistics reset.</summary>
    public int NoteCount
    {
        get => count;
        set => count = value;
    }

    /// <summary>Name of the channel's preset, empty without one.</summary>
    public string PresetName => hiPreset?.Name ?? string.Empty;

    private void fluid_channel_init()
    {
        prognum = 0;
        var sf = MidiSynth.CurrentSoundFont;
        if (sf is null) return;
        banknum = channum == 9 ? sf.DrumKitBankNumber : sf.DefaultBankNumber;
        hiPreset = fluid_synth_find_preset(banknum, 0);
    }

    /// <summary>Puts every controller and key pressure at its default (construction and Reset All Controllers).</summary>
    public void fluid_channel_init_ctrl()
    {
        Array.Clear(cc);
        Array.Clear(key_pressure);
        cc[7] = 100;
        cc[39] = 0;
        cc[10] = 64;
        cc[42] = 0;
        cc[8] = 64;
        cc[40] = 0;
        cc[11] = 127;
        cc[43] = 127;
        for (int i = 70; i <= 79; i++) cc[i] = 64;
        cc[98] = 127;
        cc[99] = 127;
        cc[100] = 127;
        cc[101] = 127;
    }

    /// <summary>
    /// Sets controller <paramref name="num"/> to <paramref name="value"/> and applies its action; a negative value only reads.
    /// </summary>
    /// <returns>The previous value, or −1 for a controller number above 127.</returns>
    public int Controller(SYNOController num, int value)
    {
        lock (synth)
        {
            int n = (int)num;
            if (n > 127)
            {
                Log.Warning(string.Format(null, "SYNO_Channel[{0}].Controller out of range, must be between 0 and 127, found {1} {2}", channum, num, n));
                return -1;
            }
            int previous = cc[n];
            if (value < 0) return previous;
            // A controller value is seven bits; a larger value is kept to its low seven bits as MIDI data would be.
            value &= 127;
            cc[n] = (byte)value;
            if (synth.VerboseController || synth.VerboseChannel)
                Log.Info(string.Format(null, "SYNO_Channel[{0}].Controller Control:{1} Value:{2} Previous:{3}", channum, num, value, previous));

            switch (n)
            {
                case 0: // bank select MSB
                    banknum = LastBank = value & 127;
                    break;
                case 32: // bank select LSB
                    banknum = LastBank = (value & 127) | (banknum << 7);
                    break;
                case 6: // data entry MSB: RPN 0 is the pitch-bend range
                    if (cc[100] == 0 && cc[101] == 0)
                    {
                        pitch_wheel_sensitivity = (short)value;
                        synth.fluid_synth_modulate_voices(channum, 0, MidiSynth.FLUID_MOD_PITCHWHEELSENS);
                    }
                    break;
                case 38: // data entry LSB
                    break;
                case 64: // sustain
                    if (value < 64) synth.fluid_synth_damp_voices(channum);
                    break;
                case 120: // all sound off
                    synth.fluid_synth_soundoff(channum);
                    break;
                case 121: // reset all controllers
                    fluid_channel_init_ctrl();
                    // The pedal is up now: what it held is released, as when it is lifted.
                    synth.fluid_synth_damp_voices(channum);
                    synth.fluid_synth_modulate_voices_all(channum);
                    break;
                case 123: // all notes off
                    synth.fluid_synth_noteoff(channum, -1);
                    break;
                default:
                    if (synth.SYNO_ApplyRealTimeModulator) synth.fluid_synth_modulate_voices(channum, 1, n);
                    break;
            }
            return previous;
        }
    }

    /// <summary>Stores a new 14-bit wheel position and lets the channel's voices follow it.</summary>
    public void fluid_channel_pitch_bend(int value)
    {
        lock (synth)
        {
            pitch_bend = (short)Math.Clamp(value, 0, 16383);
            if (synth.VerboseChannel) Log.Info(string.Format(null, "PitchChange\tChannel:{0}\tValue:{1}", channum, pitch_bend));
            synth.fluid_synth_modulate_voices(channum, 0, MidiSynth.FLUID_MOD_PITCHWHEEL);
        }
    }
}
