/*
 * Describes how far each SoundFont generator may move, where it starts, and whether voices that
 * already sound follow a change of it. One private array holds the entries, built by the class's
 * static initialization through the private constructor. Table hands out that array as a read-only
 * list, while Get looks up a single entry by plain integer. Get casts its argument to uint, so one
 * comparison turns away both ends: -1 becomes 4294967295, fails the test against Count and gives
 * null, as 64 does. Entries only describe: nothing here clamps a value or applies a default.
 */
namespace Sorvane.SoundFont;

/// <summary>
/// One entry of the generator information table: the range and default of a generator in SoundFont
/// units, and whether a sounding voice may pick up a change of it.
/// </summary>
/// <remarks>Immutable; the table is built once and may be read from any thread, the audio thread included.</remarks>
public sealed class fluid_gen_info
{
    /// <summary>Number of entries of <see cref="Table"/>: every <see cref="fluid_gen_type"/> 0..63, GEN_LAST included.</summary>
    public const int Count = 64;

    /// <summary>The generator this entry describes.</summary>
    public readonly fluid_gen_type num;

    /// <summary>Lowest value in SoundFont units.</summary>
    public readonly float min;

    /// <summary>Highest value in SoundFont units.</summary>
    public readonly float max;

    /// <summary>Default value in SoundFont units.</summary>
    public readonly float def;

    /// <summary>True when a change of the generator is applied to voices that already sound.</summary>
    public readonly bool RealTimeChange;

    /// <summary>Display text of the generator.</summary>
    public readonly string Description;

    /// <summary>
    /// Private, so the rows of s_table are the only instances and callers share them by reference.
    /// The arguments are stored as given: neither the order of min and max, nor def lying between
    /// them, nor num matching the row's position is checked, so a slip in a row shows up only where
    /// the entry is used.
    /// </summary>
    private fluid_gen_info(fluid_gen_type num, float min, float max, float def, bool realTimeChange, string description)
    {
        // The parameters num, min, max and def hide the fields of the same names. Without "this."
        // the statement would assign the parameter to itself and leave the field at zero, which
        // for num reads as GEN_STARTADDROFS.
        this.num = num;
        this.min = min;
        // May be 1e10, which is beyond the range of int, so convert a bound to an integer only
        // after limiting it. Where min and max are both 0, as for GEN_INSTRUMENT and GEN_SAMPLEID,
        // clamping to the range would turn every index into 0.
        this.max = max;
        // Can lie outside min..max on purpose: GEN_KEYNUM, GEN_VELOCITY and GEN_OVERRIDEROOTKEY
        // have the range 0..127 but the default -1, meaning that nothing is forced. Clamping that
        // default would give 0, a real key or velocity.
        this.def = def;
        // Set per generator, not per group: in both envelopes sustain and release are true, while
        // delay, attack, hold and decay are false.
        RealTimeChange = realTimeChange;
        Description = description;
    }

    /// <summary>The table, indexed by generator number (64 entries). Read-only by contract.</summary>
    public static IReadOnlyList<fluid_gen_info> Table => s_table;

    /// <summary>The entry of a generator number; null outside 0..63.</summary>
    public static fluid_gen_info? Get(int genType) => (uint)genType < Count ? s_table[genType] : null;

    // Offsets in sample points are bounded only by the sample itself.
    private const float Big = 1e10f;

    /// <summary>
    /// Row position must equal the generator number, because Get indexes by position and never
    /// looks at num: Get(8) returns the ninth row, GEN_FILTERFC, with 1500..13500 and default
    /// 13500. Inserting or dropping a row shifts all later ones without an error. The unused and
    /// reserved rows therefore keep their places, and the GEN_LAST row fills index 63, which Get
    /// accepts because it tests against Count, not the array's length; one row fewer would make
    /// Get(63) throw. Big is a compile-time constant, so its place relative to this initializer
    /// does not matter.
    /// </summary>
    private static readonly fluid_gen_info[] s_table =
    [
        new(fluid_gen_type.GEN_STARTADDROFS, 0f, Big, 0f, false, "Sample start offset"),
        new(fluid_gen_type.GEN_ENDADDROFS, -Big, 0f, 0f, false, "Sample end offset"),
        new(fluid_gen_type.GEN_STARTLOOPADDROFS, -Big, Big, 0f, false, "Loop start offset"),
        new(fluid_gen_type.GEN_ENDLOOPADDROFS, -Big, Big, 0f, false, "Loop end offset"),
        new(fluid_gen_type.GEN_STARTADDRCOARSEOFS, 0f, Big, 0f, false, "Sample start coarse offset"),
        new(fluid_gen_type.GEN_MODLFOTOPITCH, -12000f, 12000f, 0f, true, "Modulation LFO to pitch"),
        new(fluid_gen_type.GEN_VIBLFOTOPITCH, -12000f, 12000f, 0f, true, "Vibrato LFO to pitch"),
        new(fluid_gen_type.GEN_MODENVTOPITCH, -12000f, 12000f, 0f, true, "Modulation envelope to pitch"),
        new(fluid_gen_type.GEN_FILTERFC, 1500f, 13500f, 13500f, true, "Filter cut-off frequency"),
        new(fluid_gen_type.GEN_FILTERQ, 0f, 960f, 0f, true, "Filter Q (resonance)"),
        new(fluid_gen_type.GEN_MODLFOTOFILTERFC, -12000f, 12000f, 0f, true, "Modulation LFO to filter cut-off"),
        new(fluid_gen_type.GEN_MODENVTOFILTERFC, -12000f, 12000f, 0f, true, "Modulation envelope to filter cut-off"),
        new(fluid_gen_type.GEN_ENDADDRCOARSEOFS, -Big, 0f, 0f, false, "Sample end coarse offset"),
        new(fluid_gen_type.GEN_MODLFOTOVOL, -960f, 960f, 0f, true, "Modulation LFO to volume"),
        new(fluid_gen_type.GEN_UNUSED1, 0f, 0f, 0f, false, "Unused 1"),
        new(fluid_gen_type.GEN_CHORUSSEND, 0f, 1000f, 0f, true, "Chorus send"),
        new(fluid_gen_type.GEN_REVERBSEND, 0f, 1000f, 0f, true, "Reverb send"),
        new(fluid_gen_type.GEN_PAN, -500f, 500f, 0f, true, "Pan"),
        new(fluid_gen_type.GEN_UNUSED2, 0f, 0f, 0f, false, "Unused 2"),
        new(fluid_gen_type.GEN_UNUSED3, 0f, 0f, 0f, false, "Unused 3"),
        new(fluid_gen_type.GEN_UNUSED4, 0f, 0f, 0f, false, "Unused 4"),
        new(fluid_gen_type.GEN_MODLFODELAY, -12000f, 5000f, -12000f, false, "Modulation LFO delay"),
        new(fluid_gen_type.GEN_MODLFOFREQ, -16000f, 4500f, 0f, true, "Modulation LFO frequency"),
        new(fluid_gen_type.GEN_VIBLFODELAY, -12000f, 5000f, -12000f, false, "Vibrato LFO delay"),
        new(fluid_gen_type.GEN_VIBLFOFREQ, -16000f, 4500f, 0f, true, "Vibrato LFO frequency"),
        new(fluid_gen_type.GEN_MODENVDELAY, -12000f, 5000f, -12000f, false, "Modulation envelope delay"),
        new(fluid_gen_type.GEN_MODENVATTACK, -12000f, 8000f, -12000f, false, "Modulation envelope attack"),
        new(fluid_gen_type.GEN_MODENVHOLD, -12000f, 5000f, -12000f, false, "Modulation envelope hold"),
        new(fluid_gen_type.GEN_MODENVDECAY, -12000f, 8000f, -12000f, false, "Modulation envelope decay"),
        new(fluid_gen_type.GEN_MODENVSUSTAIN, 0f, 1000f, 0f, true, "Modulation envelope sustain"),
        new(fluid_gen_type.GEN_MODENVRELEASE, -12000f, 8000f, -12000f, true, "Modulation envelope release"),
        new(fluid_gen_type.GEN_KEYTOMODENVHOLD, -1200f, 1200f, 0f, false, "Key to modulation envelope hold"),
        new(fluid_gen_type.GEN_KEYTOMODENVDECAY, -1200f, 1200f, 0f, false, "Key to modulation envelope decay"),
        new(fluid_gen_type.GEN_VOLENVDELAY, -12000f, 5000f, -12000f, false, "Volume envelope delay"),
        new(fluid_gen_type.GEN_VOLENVATTACK, -12000f, 8000f, -12000f, false, "Volume envelope attack"),
        new(fluid_gen_type.GEN_VOLENVHOLD, -12000f, 5000f, -12000f, false, "Volume envelope hold"),
        new(fluid_gen_type.GEN_VOLENVDECAY, -12000f, 8000f, -12000f, false, "Volume envelope decay"),
        new(fluid_gen_type.GEN_VOLENVSUSTAIN, 0f, 1440f, 0f, true, "Volume envelope sustain"),
        new(fluid_gen_type.GEN_VOLENVRELEASE, -12000f, 8000f, -12000f, true, "Volume envelope release"),
        new(fluid_gen_type.GEN_KEYTOVOLENVHOLD, -1200f, 1200f, 0f, false, "Key to volume envelope hold"),
        new(fluid_gen_type.GEN_KEYTOVOLENVDECAY, -1200f, 1200f, 0f, false, "Key to volume envelope decay"),
        new(fluid_gen_type.GEN_INSTRUMENT, 0f, 0f, 0f, false, "Instrument"),
        new(fluid_gen_type.GEN_RESERVED1, 0f, 0f, 0f, false, "Reserved 1"),
        new(fluid_gen_type.GEN_KEYRANGE, 0f, 127f, 0f, false, "Key range"),
        new(fluid_gen_type.GEN_VELRANGE, 0f, 127f, 0f, false, "Velocity range"),
        new(fluid_gen_type.GEN_STARTLOOPADDRCOARSEOFS, -Big, Big, 0f, false, "Loop start coarse offset"),
        new(fluid_gen_type.GEN_KEYNUM, 0f, 127f, -1f, false, "Fixed key number"),
        new(fluid_gen_type.GEN_VELOCITY, 0f, 127f, -1f, false, "Fixed velocity"),
        new(fluid_gen_type.GEN_ATTENUATION, 0f, 1440f, 0f, true, "Initial attenuation"),
        new(fluid_gen_type.GEN_RESERVED2, 0f, 0f, 0f, false, "Reserved 2"),
        new(fluid_gen_type.GEN_ENDLOOPADDRCOARSEOFS, -Big, Big, 0f, false, "Loop end coarse offset"),
        new(fluid_gen_type.GEN_COARSETUNE, -120f, 120f, 0f, true, "Coarse tune"),
        new(fluid_gen_type.GEN_FINETUNE, -99f, 99f, 0f, true, "Fine tune"),
        new(fluid_gen_type.GEN_SAMPLEID, 0f, 0f, 0f, false, "Sample"),
        new(fluid_gen_type.GEN_SAMPLEMODE, 0f, 3f, 0f, false, "Sample mode (loop)"),
        new(fluid_gen_type.GEN_RESERVED3, 0f, 0f, 0f, false, "Reserved 3"),
        new(fluid_gen_type.GEN_SCALETUNE, 0f, 1200f, 100f, true, "Scale tuning"),
        new(fluid_gen_type.GEN_EXCLUSIVECLASS, 0f, 127f, 0f, false, "Exclusive class"),
        new(fluid_gen_type.GEN_OVERRIDEROOTKEY, 0f, 127f, -1f, false, "Overriding root key"),
        new(fluid_gen_type.GEN_PITCH, 0f, 127f, 0f, false, "Pitch"),
        new(fluid_gen_type.GEN_CUSTOM_BALANCE, -960f, 960f, 0f, true, "Balance"),
        new(fluid_gen_type.GEN_CUSTOM_FILTERFC, 0f, 22050f, 0f, true, "Custom filter cut-off frequency"),
        new(fluid_gen_type.GEN_CUSTOM_FILTERQ, 0f, 960f, 0f, true, "Custom filter Q"),
        new(fluid_gen_type.GEN_LAST, 0f, 0f, 0f, false, "Last"),
    ];
}
