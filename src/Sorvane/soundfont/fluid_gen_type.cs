namespace Sorvane.SoundFont;

/// <summary>
/// SoundFont 2 generator numbers. 0..58 are the SF2 generator operators with the same numbers,
/// 59..62 are additions of this synthesizer, and <see cref="GEN_LAST"/> is the size of per-generator tables.
/// </summary>
public enum fluid_gen_type : byte
{
    /// <summary>Sample start offset, in sample points (added to the sample header's start).</summary>
    GEN_STARTADDROFS = 0,
    /// <summary>Sample end offset, in sample points.</summary>
    GEN_ENDADDROFS = 1,
    /// <summary>Loop start offset, in sample points.</summary>
    GEN_STARTLOOPADDROFS = 2,
    /// <summary>Loop end offset, in sample points.</summary>
    GEN_ENDLOOPADDROFS = 3,
    /// <summary>Sample start offset, in units of 32768 points.</summary>
    GEN_STARTADDRCOARSEOFS = 4,
    /// <summary>Modulation LFO to pitch, in cents at full excursion.</summary>
    GEN_MODLFOTOPITCH = 5,
    /// <summary>Vibrato LFO to pitch, in cents at full excursion.</summary>
    GEN_VIBLFOTOPITCH = 6,
    /// <summary>Modulation envelope to pitch, in cents at its peak.</summary>
    GEN_MODENVTOPITCH = 7,
    /// <summary>Low-pass filter cutoff, in absolute cents (13500 leaves the filter open).</summary>
    GEN_FILTERFC = 8,
    /// <summary>Low-pass filter resonance, in centibels above the DC gain.</summary>
    GEN_FILTERQ = 9,
    /// <summary>Modulation LFO to filter cutoff, in cents at full excursion.</summary>
    GEN_MODLFOTOFILTERFC = 10,
    /// <summary>Modulation envelope to filter cutoff, in cents at its peak.</summary>
    GEN_MODENVTOFILTERFC = 11,
    /// <summary>Sample end offset, in units of 32768 points.</summary>
    GEN_ENDADDRCOARSEOFS = 12,
    /// <summary>Modulation LFO to volume (tremolo), in centibels at full excursion.</summary>
    GEN_MODLFOTOVOL = 13,
    /// <summary>Unused (14).</summary>
    GEN_UNUSED1 = 14,
    /// <summary>Chorus send, in tenths of a percent.</summary>
    GEN_CHORUSSEND = 15,
    /// <summary>Reverb send, in tenths of a percent.</summary>
    GEN_REVERBSEND = 16,
    /// <summary>Pan, in tenths of a percent from -500 (left) to +500 (right).</summary>
    GEN_PAN = 17,
    /// <summary>Unused (18).</summary>
    GEN_UNUSED2 = 18,
    /// <summary>Unused (19).</summary>
    GEN_UNUSED3 = 19,
    /// <summary>Unused (20).</summary>
    GEN_UNUSED4 = 20,
    /// <summary>Modulation LFO delay, in timecents.</summary>
    GEN_MODLFODELAY = 21,
    /// <summary>Modulation LFO frequency, in absolute cents (0 is 8.176 Hz).</summary>
    GEN_MODLFOFREQ = 22,
    /// <summary>Vibrato LFO delay, in timecents.</summary>
    GEN_VIBLFODELAY = 23,
    /// <summary>Vibrato LFO frequency, in absolute cents.</summary>
    GEN_VIBLFOFREQ = 24,
    /// <summary>Modulation envelope delay, in timecents.</summary>
    GEN_MODENVDELAY = 25,
    /// <summary>Modulation envelope attack, in timecents.</summary>
    GEN_MODENVATTACK = 26,
    /// <summary>Modulation envelope hold, in timecents.</summary>
    GEN_MODENVHOLD = 27,
    /// <summary>Modulation envelope decay, in timecents.</summary>
    GEN_MODENVDECAY = 28,
    /// <summary>Modulation envelope sustain level, in tenths of a percent below full.</summary>
    GEN_MODENVSUSTAIN = 29,
    /// <summary>Modulation envelope release, in timecents.</summary>
    GEN_MODENVRELEASE = 30,
    /// <summary>Key number to modulation envelope hold, in timecents per key from key 60.</summary>
    GEN_KEYTOMODENVHOLD = 31,
    /// <summary>Key number to modulation envelope decay, in timecents per key from key 60.</summary>
    GEN_KEYTOMODENVDECAY = 32,
    /// <summary>Volume envelope delay, in timecents.</summary>
    GEN_VOLENVDELAY = 33,
    /// <summary>Volume envelope attack, in timecents.</summary>
    GEN_VOLENVATTACK = 34,
    /// <summary>Volume envelope hold, in timecents.</summary>
    GEN_VOLENVHOLD = 35,
    /// <summary>Volume envelope decay, in timecents.</summary>
    GEN_VOLENVDECAY = 36,
    /// <summary>Volume envelope sustain level, in centibels of attenuation.</summary>
    GEN_VOLENVSUSTAIN = 37,
    /// <summary>Volume envelope release, in timecents.</summary>
    GEN_VOLENVRELEASE = 38,
    /// <summary>Key number to volume envelope hold, in timecents per key from key 60.</summary>
    GEN_KEYTOVOLENVHOLD = 39,
    /// <summary>Key number to volume envelope decay, in timecents per key from key 60.</summary>
    GEN_KEYTOVOLENVDECAY = 40,
    /// <summary>The instrument of a preset zone (an index into the instruments); it ends the zone's generators.</summary>
    GEN_INSTRUMENT = 41,
    /// <summary>Reserved (42).</summary>
    GEN_RESERVED1 = 42,
    /// <summary>Key range of the zone: low key in the low byte, high key in the high byte; it comes first in a zone.</summary>
    GEN_KEYRANGE = 43,
    /// <summary>Velocity range of the zone: low in the low byte, high in the high byte.</summary>
    GEN_VELRANGE = 44,
    /// <summary>Loop start offset, in units of 32768 points.</summary>
    GEN_STARTLOOPADDRCOARSEOFS = 45,
    /// <summary>Forces the key number the zone plays as, 0 to 127 (-1: the key played).</summary>
    GEN_KEYNUM = 46,
    /// <summary>Forces the velocity the zone plays with, 0 to 127 (-1: the velocity played).</summary>
    GEN_VELOCITY = 47,
    /// <summary>Initial attenuation, in centibels.</summary>
    GEN_ATTENUATION = 48,
    /// <summary>Reserved (49).</summary>
    GEN_RESERVED2 = 49,
    /// <summary>Loop end offset, in units of 32768 points.</summary>
    GEN_ENDLOOPADDRCOARSEOFS = 50,
    /// <summary>Pitch offset, in semitones.</summary>
    GEN_COARSETUNE = 51,
    /// <summary>Pitch offset, in cents.</summary>
    GEN_FINETUNE = 52,
    /// <summary>The sample of an instrument zone (an index into the sample headers); it ends the zone's generators.</summary>
    GEN_SAMPLEID = 53,
    /// <summary>Loop mode: 0 no loop, 1 loop continuously, 3 loop while the key is held then play to the end.</summary>
    GEN_SAMPLEMODE = 54,
    /// <summary>Reserved (55).</summary>
    GEN_RESERVED3 = 55,
    /// <summary>Pitch change per key, in cents (100: the keyboard is tuned in semitones, 0: every key plays the root).</summary>
    GEN_SCALETUNE = 56,
    /// <summary>Exclusive class: a new note of a class ends the notes of the same class on the channel (an open and a closed hi-hat).</summary>
    GEN_EXCLUSIVECLASS = 57,
    /// <summary>The key at which the sample plays at its recorded pitch, instead of the header's (-1: the header's).</summary>
    GEN_OVERRIDEROOTKEY = 58,
    /// <summary>The voice's pitch, in cents: computed by the synthesizer, not read from SoundFonts.</summary>
    GEN_PITCH = 59,
    /// <summary>Stereo balance set by the application, in tenths of a percent.</summary>
    GEN_CUSTOM_BALANCE = 60,
    /// <summary>Filter cutoff set by the application, in absolute cents.</summary>
    GEN_CUSTOM_FILTERFC = 61,
    /// <summary>Filter resonance set by the application, in centibels.</summary>
    GEN_CUSTOM_FILTERQ = 62,
    /// <summary>The number of generators: the size of per-generator tables, not a generator.</summary>
    GEN_LAST = 63,
}
