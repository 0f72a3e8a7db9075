namespace Sorvane.Midi;

/// <summary>MIDI controller numbers. Numbers without a member are still valid in an event.</summary>
public enum SYNOController : byte
{
    /// <summary>Controller 0: bank select, most significant byte.</summary>
    BankSelectMsb = 0,
    /// <summary>Controller 1: modulation wheel (most significant byte).</summary>
    Modulation = 1,
    /// <summary>Controller 2: breath controller.</summary>
    BreathController = 2,
    /// <summary>Controller 4: foot controller.</summary>
    FootController = 4,
    /// <summary>Controller 5: portamento time, most significant byte.</summary>
    PORTAMENTO_TIME_MSB = 5,
    /// <summary>Controller 6: data entry for the selected (N)RPN, most significant byte.</summary>
    DATA_ENTRY_MSB = 6,
    /// <summary>Controller 7: channel volume, most significant byte.</summary>
    VOLUME_MSB = 7,
    /// <summary>Controller 8: balance, most significant byte.</summary>
    BALANCE_MSB = 8,
    /// <summary>Controller 10: pan (0 left, 64 centre, 127 right).</summary>
    Pan = 10,
    /// <summary>Controller 11: expression, a fraction of the channel volume.</summary>
    Expression = 11,
    /// <summary>Controller 12: effect control 1, most significant byte.</summary>
    EFFECTS1_MSB = 12,
    /// <summary>Controller 13: effect control 2, most significant byte.</summary>
    EFFECTS2_MSB = 13,
    /// <summary>Controller 16: general purpose controller 1, most significant byte.</summary>
    GPC1_MSB = 16,
    /// <summary>Controller 17: general purpose controller 2, most significant byte.</summary>
    GPC2_MSB = 17,
    /// <summary>Controller 18: general purpose controller 3, most significant byte.</summary>
    GPC3_MSB = 18,
    /// <summary>Controller 19: general purpose controller 4, most significant byte.</summary>
    GPC4_MSB = 19,
    /// <summary>Controller 32: bank select, least significant byte.</summary>
    BankSelectLsb = 32,
    /// <summary>Controller 33: modulation wheel, least significant byte.</summary>
    MODULATION_WHEEL_LSB = 33,
    /// <summary>Controller 34: breath controller, least significant byte.</summary>
    BREATH_LSB = 34,
    /// <summary>Controller 36: foot controller, least significant byte.</summary>
    FOOT_LSB = 36,
    /// <summary>Controller 37: portamento time, least significant byte.</summary>
    PORTAMENTO_TIME_LSB = 37,
    /// <summary>Controller 38: data entry, least significant byte.</summary>
    DATA_ENTRY_LSB = 38,
    /// <summary>Controller 39: channel volume, least significant byte.</summary>
    VOLUME_LSB = 39,
    /// <summary>Controller 40: balance, least significant byte.</summary>
    BALANCE_LSB = 40,
    /// <summary>Controller 42: pan, least significant byte.</summary>
    PAN_LSB = 42,
    /// <summary>Controller 43: expression, least significant byte.</summary>
    EXPRESSION_LSB = 43,
    /// <summary>Controller 44: effect control 1, least significant byte.</summary>
    EFFECTS1_LSB = 44,
    /// <summary>Controller 45: effect control 2, least significant byte.</summary>
    EFFECTS2_LSB = 45,
    /// <summary>Controller 48: general purpose controller 1, least significant byte.</summary>
    GPC1_LSB = 48,
    /// <summary>Controller 49: general purpose controller 2, least significant byte.</summary>
    GPC2_LSB = 49,
    /// <summary>Controller 50: general purpose controller 3, least significant byte.</summary>
    GPC3_LSB = 50,
    /// <summary>Controller 51: general purpose controller 4, least significant byte.</summary>
    GPC4_LSB = 51,
    /// <summary>Controller 64: sustain (damper) pedal, on at 64 and above.</summary>
    Sustain = 64,
    /// <summary>Controller 65: portamento on or off.</summary>
    Portamento = 65,
    /// <summary>Controller 66: sostenuto pedal: holds the notes down when it is pressed.</summary>
    Sostenuto = 66,
    /// <summary>Controller 67: soft pedal.</summary>
    SoftPedal = 67,
    /// <summary>Controller 68: legato footswitch.</summary>
    LegatoFootswitch = 68,
    /// <summary>Controller 69: hold 2.</summary>
    HOLD2_SWITCH = 69,
    /// <summary>Controller 70: sound controller 1 (sound variation).</summary>
    SOUND_CTRL1 = 70,
    /// <summary>Controller 71: sound controller 2 (timbre, filter resonance).</summary>
    SOUND_CTRL2 = 71,
    /// <summary>Controller 72: sound controller 3 (release time).</summary>
    SOUND_CTRL3 = 72,
    /// <summary>Controller 73: sound controller 4 (attack time).</summary>
    SOUND_CTRL4 = 73,
    /// <summary>Controller 74: sound controller 5 (brightness, filter cutoff).</summary>
    SOUND_CTRL5 = 74,
    /// <summary>Controller 75: sound controller 6 (decay time).</summary>
    SOUND_CTRL6 = 75,
    /// <summary>Controller 76: sound controller 7 (vibrato rate).</summary>
    SOUND_CTRL7 = 76,
    /// <summary>Controller 77: sound controller 8 (vibrato depth).</summary>
    SOUND_CTRL8 = 77,
    /// <summary>Controller 78: sound controller 9 (vibrato delay).</summary>
    SOUND_CTRL9 = 78,
    /// <summary>Controller 79: sound controller 10.</summary>
    SOUND_CTRL10 = 79,
    /// <summary>Controller 80: general purpose controller 5.</summary>
    GPC5 = 80,
    /// <summary>Controller 81: general purpose controller 6.</summary>
    GPC6 = 81,
    /// <summary>Controller 82: general purpose controller 7.</summary>
    GPC7 = 82,
    /// <summary>Controller 83: general purpose controller 8.</summary>
    GPC8 = 83,
    /// <summary>Controller 84: portamento control (the key the next note glides from).</summary>
    PORTAMENTO_CTRL = 84,
    /// <summary>Controller 91: effects depth 1 (reverb send).</summary>
    EFFECTS_DEPTH1 = 91,
    /// <summary>Controller 92: effects depth 2 (tremolo).</summary>
    EFFECTS_DEPTH2 = 92,
    /// <summary>Controller 93: effects depth 3 (chorus send).</summary>
    EFFECTS_DEPTH3 = 93,
    /// <summary>Controller 94: effects depth 4 (celeste, detune).</summary>
    EFFECTS_DEPTH4 = 94,
    /// <summary>Controller 95: effects depth 5 (phaser).</summary>
    EFFECTS_DEPTH5 = 95,
    /// <summary>Controller 96: data increment of the selected (N)RPN.</summary>
    DATA_ENTRY_INCR = 96,
    /// <summary>Controller 97: data decrement of the selected (N)RPN.</summary>
    DATA_ENTRY_DECR = 97,
    /// <summary>Controller 98: non-registered parameter number, least significant byte.</summary>
    NRPN_LSB = 98,
    /// <summary>Controller 99: non-registered parameter number, most significant byte.</summary>
    NRPN_MSB = 99,
    /// <summary>Controller 100: registered parameter number, least significant byte (0 with MSB 0 is the pitch-bend range).</summary>
    RPN_LSB = 100,
    /// <summary>Controller 101: registered parameter number, most significant byte.</summary>
    RPN_MSB = 101,
    /// <summary>Controller 120: all sound off: every voice of the channel stops at once, without release.</summary>
    AllSoundOff = 120,
    /// <summary>Controller 121: reset all controllers of the channel to their defaults.</summary>
    ResetAllControllers = 121,
    /// <summary>Controller 122: local control on or off.</summary>
    LOCAL_CONTROL = 122,
    /// <summary>Controller 123: all notes off: every note of the channel is released.</summary>
    AllNotesOff = 123,
    /// <summary>Controller 124: omni mode off (also all notes off).</summary>
    OMNI_OFF = 124,
    /// <summary>Controller 125: omni mode on (also all notes off).</summary>
    OMNI_ON = 125,
    /// <summary>Controller 126: mono mode on (also all notes off).</summary>
    POLY_OFF = 126,
    /// <summary>Controller 127: poly mode on (also all notes off).</summary>
    POLY_ON = 127,
}
