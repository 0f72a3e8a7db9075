using Sorvane.SoundFont;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    private const byte ModCc = (byte)fluid_mod_flags.FLUID_MOD_CC;

    /// <summary>
    /// True when both sources of <paramref name="mod"/> are usable: a general source from the defined list, or a
    /// controller that may drive a modulator (not bank select, data entry, RPN/NRPN or channel mode messages).
    /// </summary>
    public static bool fluid_mod_check_sources(HiMod mod)
    {
        if (mod is null) return false;
        if (mod.dest >= (int)fluid_gen_type.GEN_LAST) return false;
        return SourceValid(mod.src1, mod.flags1) && SourceValid(mod.src2, mod.flags2);
    }

    private static bool SourceValid(byte src, byte flags)
    {
        if ((flags & ModCc) != 0)
        {
            return src switch
            {
                0 or 6 or 32 or 38 or 98 or 99 or 100 or 101 => false,
                >= 120 => false,
                _ => true,
            };
        }
        return (fluid_mod_src)src is fluid_mod_src.FLUID_MOD_NONE or fluid_mod_src.FLUID_MOD_VELOCITY or fluid_mod_src.FLUID_MOD_KEY
            or fluid_mod_src.FLUID_MOD_KEYPRESSURE or fluid_mod_src.FLUID_MOD_CHANNELPRESSURE or fluid_mod_src.FLUID_MOD_PITCHWHEEL
            or fluid_mod_src.FLUID_MOD_PITCHWHEELSENS;
    }

    /// <summary>The modulator's current contribution: amount × mapped primary source × mapped amount source.</summary>
    public float fluid_mod_get_value(HiMod mod)
    {
        if (mod.src1 == 0 && (mod.flags1 & ModCc) == 0) return 0f;
        float v1 = Transform(SourceRaw(mod.src1, mod.flags1, out float range1), range1, mod.flags1);
        if (v1 == 0f) return 0f;
        float v2 = 1f;
        if (mod.src2 > 0 || (mod.flags2 & ModCc) != 0)
        {
            v2 = Transform(SourceRaw(mod.src2, mod.flags2, out float range2), range2, mod.flags2);
        }
        return mod.amount * v1 * v2;
    }

    private float SourceRaw(byte src, byte flags, out float range)
    {
        range = 127f;
        IVoiceChannel? ch = channel;
        if ((flags & ModCc) != 0) return ch is null ? 0f : ch.cc[src & 127];
        switch ((fluid_mod_src)src)
        {
            case fluid_mod_src.FLUID_MOD_NONE: return range;
            case fluid_mod_src.FLUID_MOD_VELOCITY: return vel;
            case fluid_mod_src.FLUID_MOD_KEY: return key;
            case fluid_mod_src.FLUID_MOD_KEYPRESSURE: return ch is null ? 0f : ch.key_pressure[key & 127];
            case fluid_mod_src.FLUID_MOD_CHANNELPRESSURE: return ch?.channel_pressure ?? 0;
            case fluid_mod_src.FLUID_MOD_PITCHWHEEL:
                range = 16384f;
                return ch?.pitch_bend ?? 8192;
            case fluid_mod_src.FLUID_MOD_PITCHWHEELSENS: return ch?.pitch_wheel_sensitivity ?? 2;
            default: return 0f;
        }
    }

    /// <summary>Maps a raw source value by the modulator's curve, polarity and direction.</summary>
    private static float Transform(float v, float range, byte flags)
    {
        // Curves are defined over 0..127; wider sources (the pitch wheel) are scaled onto it.
        float x = range == 127f ? v : v * 127f / range;
        switch (flags & 0x0F)
        {
            case 0: return v / range;
            case 1: return 1f - v / range;
            case 2: return -1f + 2f * v / range;
            case 3: return 1f - 2f * v / range;
            case 4: return fluid_conv.fluid_concave(x);
            case 5: return fluid_conv.fluid_concave(127f - x);
            case 6: return x > 64f ? fluid_conv.fluid_concave(2f * (x - 64f)) : -fluid_conv.fluid_concave(2f * (64f - x));
            case 7: return x > 64f ? -fluid_conv.fluid_concave(2f * (x - 64f)) : fluid_conv.fluid_concave(2f * (64f - x));
            case 8: return fluid_conv.fluid_convex(x);
            case 9: return fluid_conv.fluid_convex(127f - x);
            case 10: return x > 64f ? fluid_conv.fluid_convex(2f * (x - 64f)) : -fluid_conv.fluid_convex(2f * (64f - x));
            case 11: return x > 64f ? -fluid_conv.fluid_convex(2f * (x - 64f)) : fluid_conv.fluid_convex(2f * (64f - x));
            case 12: return x >= 64f ? 1f : 0f;
            case 13: return x >= 64f ? 0f : 1f;
            case 14: return x >= 64f ? 1f : -1f;
            default: return x >= 64f ? -1f : 1f;
        }
    }

    private static bool HasSource(HiMod mod, int cc, int ctrl)
    {
        bool s1 = mod.src1 == ctrl && ((mod.flags1 & ModCc) != 0) == (cc != 0);
        bool s2 = mod.src2 == ctrl && ((mod.flags2 & ModCc) != 0) == (cc != 0);
        return s1 || s2;
    }

    /// <summary>
    /// Recomputes the modulators fed by controller <paramref name="ctrl"/> (a MIDI controller when
    /// <paramref name="cc"/> is non-zero, else a general source such as the pitch wheel) and converts their destinations.
    /// </summary>
    /// <remarks>Under the synthesizer lock.</remarks>
    public void fluid_voice_modulate(int cc, int ctrl)
    {
        for (int i = 0; i < mod_count; i++)
        {
            HiMod m = mods[i];
            if (!HasSource(m, cc, ctrl)) continue;
            RecomputeDestination(m.dest);
        }
    }

    /// <summary>Recomputes every modulator and converts every destination.</summary>
    /// <remarks>Under the synthesizer lock.</remarks>
    public void fluid_voice_modulate_all()
    {
        for (int i = 0; i < mod_count; i++) RecomputeDestination(mods[i].dest);
    }

    private void RecomputeDestination(int dest)
    {
        if ((uint)dest >= (uint)gen.Length) return;
        float sum = 0f;
        for (int k = 0; k < mod_count; k++)
        {
            if (mods[k].dest == dest) sum += fluid_mod_get_value(mods[k]);
        }
        gen[dest].Mod = sum;
        fluid_voice_update_param(dest);
    }
}
