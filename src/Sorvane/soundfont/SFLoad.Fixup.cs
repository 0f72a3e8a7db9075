/*
 * Turns the raw generators and modulators of the parsed hydra into zone ranges, generator values,
 * global zones and playable loop points. Load runs FixupPresets, FixupInstruments and FixupSamples
 * in that order once the chunks are in memory, because the first two resolve indices into the
 * instrument and sample arrays of SfData. Both pass plain generators through SetValue and
 * modulators through ConvertModulator. An instrument index beyond the array stops the load,
 * whereas an out-of-range sample index is at most logged. Loop repairs are collected in
 * _repairedLoops.
 */
namespace Sorvane.SoundFont;

public sealed partial class SFLoad
{
    // Highest generator number an SF2 file may define; later numbers are ignored (SF2 2.01: unknown generators are skipped).
    private const int LastFileGenerator = (int)fluid_gen_type.GEN_OVERRIDEROOTKEY;

    /// <summary>
    /// These generators address sample data or override how a note picks its key, velocity or
    /// class, so they count only in instrument zones. FixupPresets logs them and leaves them
    /// without a value or the GEN_SET flag.
    /// </summary>
    private static bool IsPresetLevelInvalid(fluid_gen_type t) => t is
        fluid_gen_type.GEN_STARTADDROFS or fluid_gen_type.GEN_ENDADDROFS or fluid_gen_type.GEN_STARTLOOPADDROFS or
        fluid_gen_type.GEN_ENDLOOPADDROFS or fluid_gen_type.GEN_STARTADDRCOARSEOFS or fluid_gen_type.GEN_ENDADDRCOARSEOFS or
        fluid_gen_type.GEN_STARTLOOPADDRCOARSEOFS or fluid_gen_type.GEN_KEYNUM or fluid_gen_type.GEN_VELOCITY or
        fluid_gen_type.GEN_ENDLOOPADDRCOARSEOFS or fluid_gen_type.GEN_SAMPLEID or fluid_gen_type.GEN_SAMPLEMODE or
        fluid_gen_type.GEN_EXCLUSIVECLASS or fluid_gen_type.GEN_OVERRIDEROOTKEY;

    /// <summary>
    /// Attenuation is the one generator that is scaled: with the default factor 0.4 an amount of
    /// 100 becomes 40. The others take the signed amount as it is.
    /// </summary>
    private void SetValue(HiGen g)
    {
        // LoadGens keeps types from 0 to 255, so numbers past the last file generator do arrive
        // here; they keep their flags and are not marked as set.
        if ((int)g.type > LastFileGenerator)
            return;
        g.Val = g.type == fluid_gen_type.GEN_ATTENUATION ? EMU_ATTENUATION_FACTOR * g.Amount.Sword : g.Amount.Sword;
        g.flags = fluid_gen_flags.GEN_SET;
    }

    /// <summary>
    /// Resolves each preset zone in one pass over its generators; order within the zone does not
    /// matter, since the global-zone decision waits until the pass is over.
    /// </summary>
    private void FixupPresets()
    {
        int instCount = SfData.inst?.Length ?? 0;
        foreach (HiPreset preset in SfData.preset ?? [])
        {
            foreach (HiZone zone in preset.Zone ?? [])
            {
                bool hasInstrument = false;
                foreach (HiGen g in zone.gens ?? [])
                {
                    switch (g.type)
                    {
                        // The instrument number goes to zone.Index and not through SetValue, so
                        // this generator never gets the GEN_SET flag. With 5 instruments, index 4
                        // is the last accepted and 5 throws.
                        case fluid_gen_type.GEN_INSTRUMENT:
                            zone.Index = g.Amount.Sword;
                            if (zone.Index >= instCount)
                                throw Fault($"Invalid instrument reference - Bank:{preset.Bank} Preset:{preset.Num} ZoneId:{zone.ItemId} Index:{zone.Index}");
                            hasInstrument = true;
                            break;
                        case fluid_gen_type.GEN_KEYRANGE:
                            zone.KeyLo = g.Amount.Lo;
                            zone.KeyHi = g.Amount.Hi;
                            break;
                        case fluid_gen_type.GEN_VELRANGE:
                            zone.VelLo = g.Amount.Lo;
                            zone.VelHi = g.Amount.Hi;
                            break;
                        default:
                            if (IsPresetLevelInvalid(g.type))
                                SFFile.Log(SFFile.LogLevel.Warn, "Generator found at preset level not valid {0} {1} {2}", preset.Name, zone.ItemId, (int)g.type);
                            else
                                SetValue(g);
                            break;
                    }
                }
                // A zone with generators but no instrument holds defaults for the whole preset. A
                // zone without generators does not qualify, even if it has modulators.
                if (zone.gens is { Length: > 0 } && !hasInstrument)
                {
                    // A second global zone is logged and then replaces the first, so the last one
                    // in file order stays.
                    if (preset.GlobalZone is not null)
                        SFFile.Log(SFFile.LogLevel.Warn, "Preset already have a global zone - Preset:{0} ZoneId:{1} Index:{2}", preset.Name, zone.ItemId, zone.Index);
                    preset.GlobalZone = zone;
                }
                // LoadMods has converted these once already. The conversion reads the raw Sf words
                // and can only zero the amount, so a repeat gives the same fields.
                foreach (HiMod m in zone.mods ?? [])
                    ConvertModulator(m);
            }
        }
    }

    /// <summary>
    /// Takes two passes over the generators of a zone: the first finds the sample, the second
    /// applies the rest. A loop offset listed before the sample ID can thus still reach its sample.
    /// </summary>
    private void FixupInstruments()
    {
        HiSample[] samples = SfData.Samples ?? [];
        bool verbose = SFFile.Verbose;
        foreach (HiInstrument inst in SfData.inst ?? [])
        {
            foreach (HiZone zone in inst.Zone ?? [])
            {
                bool hasSample = false;
                HiSample? sample = null;
                foreach (HiGen g in zone.gens ?? [])
                {
                    if (g.type != fluid_gen_type.GEN_SAMPLEID)
                        continue;
                    // The index is stored before the range check, so the zone keeps it even when
                    // no such sample exists; sample then stays null unless an earlier ID in the
                    // zone was valid.
                    zone.Index = g.Amount.Sword;
                    hasSample = true;
                    if (zone.Index >= 0 && zone.Index < samples.Length)
                        sample = samples[zone.Index];
                    else if (verbose)
                        SFFile.Log(SFFile.LogLevel.Warn, "Invalid sample reference - Instrument:{0} ZoneId:{1} Index:{2} {3}", inst.Name, zone.ItemId, zone.Index, (int)g.type);
                }

                foreach (HiGen g in zone.gens ?? [])
                {
                    short amount = g.Amount.Sword;
                    switch (g.type)
                    {
                        // The first pass has dealt with the sample ID; without this empty case the
                        // default branch would mark it as a set generator.
                        case fluid_gen_type.GEN_SAMPLEID:
                            break;
                        case fluid_gen_type.GEN_KEYRANGE:
                            zone.KeyLo = g.Amount.Lo;
                            zone.KeyHi = g.Amount.Hi;
                            break;
                        case fluid_gen_type.GEN_VELRANGE:
                            zone.VelLo = g.Amount.Lo;
                            zone.VelHi = g.Amount.Hi;
                            break;
                        case fluid_gen_type.GEN_STARTADDROFS:
                        case fluid_gen_type.GEN_ENDADDROFS:
                        case fluid_gen_type.GEN_STARTADDRCOARSEOFS:
                        case fluid_gen_type.GEN_ENDADDRCOARSEOFS:
                            // A missing sample only causes a log entry here; the offset is stored
                            // on the generator in either case.
                            if (amount != 0 && sample is null && verbose)
                                SFFile.Log(SFFile.LogLevel.Warn, "Invalid sample reference - Instrument:{0} ZoneId:{1} Index:{2} {3}", inst.Name, zone.ItemId, zone.Index, (int)g.type);
                            SetValue(g);
                            break;
                        case fluid_gen_type.GEN_STARTLOOPADDROFS:
                        case fluid_gen_type.GEN_ENDLOOPADDROFS:
                        case fluid_gen_type.GEN_STARTLOOPADDRCOARSEOFS:
                        case fluid_gen_type.GEN_ENDLOOPADDRCOARSEOFS:
                            // Zero offsets are left out so that they do not overwrite a correction
                            // which another zone has stored on the same sample.
                            if (amount != 0)
                            {
                                if (sample is not null)
                                    StoreLoopCorrection(sample, g.type, amount);
                                else if (verbose)
                                    SFFile.Log(SFFile.LogLevel.Warn, "Instrument:{0} zone:{1} {2} {3} *** errror, wave not defined", inst.Name, zone.Index, (int)g.type, amount);
                            }
                            SetValue(g);
                            break;
                        default:
                            SetValue(g);
                            break;
                    }
                }
                // hasSample is true even for an out-of-range sample index, so a zone with a broken
                // reference is not mistaken for the global one. With several candidates the last
                // stays, without a log entry.
                if (zone.gens is { Length: > 0 } && !hasSample)
                    inst.GlobalZone = zone;
                foreach (HiMod m in zone.mods ?? [])
                    ConvertModulator(m);
            }
        }
    }

    /// <summary>
    /// The correction lives on the sample, not on the zone: where zones share a sample, the last
    /// non-zero offset of each type remains. The default branch relies on the caller passing only
    /// the four loop types.
    /// </summary>
    private static void StoreLoopCorrection(HiSample sample, fluid_gen_type type, short amount)
    {
        switch (type)
        {
            case fluid_gen_type.GEN_STARTLOOPADDROFS: sample.Correctedloopstart = amount; break;
            case fluid_gen_type.GEN_ENDLOOPADDROFS: sample.Correctedloopend = amount; break;
            case fluid_gen_type.GEN_STARTLOOPADDRCOARSEOFS: sample.Correctedcoarseloopstart = amount; break;
            default: sample.Correctedcoarseloopend = amount; break;
        }
    }

    private void FixupSamples()
    {
        foreach (HiSample s in SfData.Samples ?? [])
        {
            // ROM samples have no points in this file, so their positions are cleared; skipping
            // the loop check keeps them from being reported as repaired.
            if ((s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_ROM) != 0)
            {
                s.Start = s.End = s.LoopStart = s.LoopEnd = 0;
                continue;
            }
            // A valid loop starts after the sample start, has a positive length and ends no later
            // than the sample. A loop that starts exactly at the sample start is therefore
            // repaired too.
            if (s.End < s.LoopEnd || s.LoopEnd <= s.LoopStart || s.LoopStart <= s.Start)
            {
                // Computed wide and kept at 0 or more, so a header whose end lies before its start cannot wrap around.
                long start = s.Start, end = s.End;
                // The margin is 8 points at each end, or 1 below 20 points. A sample at 0-1000
                // gets the loop 8-992, one at 1000-1015 gets 1001-1014.
                bool shortSample = end - start < 20;
                uint oldStart = s.LoopStart, oldEnd = s.LoopEnd;
                s.LoopStart = (uint)Math.Clamp(start + (shortSample ? 1 : 8), 0, uint.MaxValue);
                s.LoopEnd = (uint)Math.Clamp(end - (shortSample ? 1 : 8), 0, uint.MaxValue);
                // The old values were saved above because the fields are already overwritten; the
                // invariant culture keeps the text the same on every system.
                _repairedLoops.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{s.Name}: loop {oldStart}-{oldEnd} (sample {start}-{end}) now {s.LoopStart}-{s.LoopEnd}"));
            }
        }
    }
}
