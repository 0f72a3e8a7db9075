using Sorvane.SoundFont;

namespace Sorvane.SFBuilder;

/// <summary>
/// Builds the part of a SoundFont that a set of MIDI sequences can sound: the presets they select and, of those,
/// only the zones and samples reachable from the keys and velocities they play. Rendering the sequences with the
/// subset gives what the full SoundFont gives.
/// </summary>
/// <remarks>Any one thread. The full SoundFont is read, never changed; each kept sample is copied once.</remarks>
public static class SoundFontSubset
{
    /// <summary>One kept preset: its bank, number and name, and how many of its zones and instrument zones stayed.</summary>
    public readonly record struct KeptPreset(int Bank, int Num, string Name, int Zones, int InstrumentZones);

    /// <summary>The subset of <paramref name="full"/> for <paramref name="usage"/>, and what was kept (by bank, then number).</summary>
    public static SFData Build(SFData full, PresetUsage usage, out List<KeptPreset> kept)
    {
        ArgumentNullException.ThrowIfNull(full);
        ArgumentNullException.ThrowIfNull(usage);
        HiInstrument?[] insts = full.inst ?? [];
        HiSample?[] samples = full.Samples ?? [];
        var keep = new HashSet<HiZone>(ReferenceEqualityComparer.Instance);
        kept = [];
        foreach ((HiPreset preset, HashSet<int> notes) in usage.Uses)
        {
            int zones = 0, instZones = 0;
            foreach (HiZone? pz in preset.Zone ?? [])
            {
                if (pz is null || (uint)pz.Index >= (uint)insts.Length || insts[pz.Index] is not { } inst || !AnyIn(notes, pz, null))
                    continue;
                keep.Add(pz);
                zones++;
                foreach (HiZone? iz in inst.Zone ?? [])
                {
                    if (iz is null || (uint)iz.Index >= (uint)samples.Length || !AnyIn(notes, pz, iz))
                        continue;
                    keep.Add(iz);
                    instZones++;
                }
            }
            kept.Add(new KeptPreset(preset.Bank, preset.Num, preset.Name, zones, instZones));
        }
        kept.Sort(static (a, b) => (a.Bank * 256 + a.Num).CompareTo(b.Bank * 256 + b.Num));

        var composer = new SoundFontComposer();
        // In the source's order, so that the output reads like the source.
        foreach (HiPreset? p in full.preset ?? [])
        {
            if (p is not null && usage.Uses.ContainsKey(p))
                composer.AddPreset(full, p, p.Bank, p.Num, keep);
        }
        var result = new SFData
        {
            Source = SFFile.SfSource.SF2,
            version = full.version,
            romver = full.romver,
            info = full.info is null ? null : [.. full.info.Select(static i => new SFInfo { id = i.id, Text = i.Text })],
        };
        composer.WriteTo(result);
        return result;
    }

    // Whether a played (key, velocity) falls in the preset zone and, when given, the instrument zone too.
    private static bool AnyIn(HashSet<int> notes, HiZone pz, HiZone? iz)
    {
        int keyLo = pz.KeyLo, keyHi = pz.KeyHi, velLo = pz.VelLo, velHi = pz.VelHi;
        if (iz is not null)
        {
            keyLo = Math.Max(keyLo, iz.KeyLo);
            keyHi = Math.Min(keyHi, iz.KeyHi);
            velLo = Math.Max(velLo, iz.VelLo);
            velHi = Math.Min(velHi, iz.VelHi);
        }
        if (keyLo > keyHi || velLo > velHi)
            return false;
        foreach (int n in notes)
        {
            int key = n >> 7, vel = n & 127;
            if (key >= keyLo && key <= keyHi && vel >= velLo && vel <= velHi)
                return true;
        }
        return false;
    }
}
