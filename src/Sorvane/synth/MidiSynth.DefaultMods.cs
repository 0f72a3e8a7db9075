using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    // Modulator flag bits and sources, as stored in a modulator's flags and source bytes.
    private const byte ModPositive = 0, ModNegative = 1, ModUnipolar = 0, ModBipolar = 2;
    private const byte ModLinear = 0, ModConcave = 4, ModSwitch = 12, ModGc = 0, ModCc = 16;
    private const byte SrcNone = 0, SrcVelocity = 2, SrcChannelPressure = 13;

    private static HiMod[]? s_defaultMods;

    /// <summary>The ten default modulators attached to every voice (built by the first initialisation).</summary>
    public static IReadOnlyList<HiMod> DefaultModulators => s_defaultMods ??= CreateDefaultModulators();

    private static void BuildDefaultModulators() => s_defaultMods ??= CreateDefaultModulators();

    private static HiMod[] CreateDefaultModulators() =>
    [
        // Velocity to attenuation.
        Mod(SrcVelocity, ModGc | ModConcave | ModUnipolar | ModNegative, SrcNone, 0, fluid_gen_type.GEN_ATTENUATION, 960),
        // Velocity to filter cut-off, switched by velocity.
        Mod(SrcVelocity, ModGc | ModLinear | ModUnipolar | ModNegative, SrcVelocity, ModGc | ModSwitch | ModUnipolar | ModPositive, fluid_gen_type.GEN_FILTERFC, -2400),
        // Channel pressure to vibrato.
        Mod(SrcChannelPressure, ModGc | ModLinear | ModUnipolar | ModPositive, SrcNone, 0, fluid_gen_type.GEN_VIBLFOTOPITCH, 50),
        // Modulation wheel to vibrato.
        Mod(1, ModCc | ModLinear | ModUnipolar | ModPositive, SrcNone, 0, fluid_gen_type.GEN_VIBLFOTOPITCH, 50),
        // Volume.
        Mod(7, ModCc | ModConcave | ModUnipolar | ModNegative, SrcNone, 0, fluid_gen_type.GEN_ATTENUATION, 960),
        // Pan.
        Mod(10, ModCc | ModLinear | ModBipolar | ModPositive, SrcNone, 0, fluid_gen_type.GEN_PAN, 500),
        // Expression.
        Mod(11, ModCc | ModConcave | ModUnipolar | ModNegative, SrcNone, 0, fluid_gen_type.GEN_ATTENUATION, 960),
        // Reverb send.
        Mod(91, ModCc | ModLinear | ModUnipolar | ModPositive, SrcNone, 0, fluid_gen_type.GEN_REVERBSEND, 200),
        // Chorus send.
        Mod(93, ModCc | ModLinear | ModUnipolar | ModPositive, SrcNone, 0, fluid_gen_type.GEN_CHORUSSEND, 200),
        // Pitch wheel, scaled by the wheel sensitivity.
        Mod(FLUID_MOD_PITCHWHEEL, ModGc | ModLinear | ModBipolar | ModPositive, FLUID_MOD_PITCHWHEELSENS, ModGc | ModLinear | ModUnipolar | ModPositive, fluid_gen_type.GEN_PITCH, 12700),
    ];

    private static HiMod Mod(int src1, int flags1, int src2, int flags2, fluid_gen_type dest, float amount) => new()
    {
        src1 = (byte)src1,
        flags1 = (byte)flags1,
        src2 = (byte)src2,
        flags2 = (byte)flags2,
        dest = (byte)dest,
        amount = amount,
    };

    /// <summary>Attaches the default modulators to a voice being set up for a note.</summary>
    private static void AddDefaultMod(fluid_voice voice)
    {
        var mods = s_defaultMods ??= CreateDefaultModulators();
        for (int i = 0; i < mods.Length; i++) voice.fluid_voice_add_mod(mods[i], fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
    }
}
