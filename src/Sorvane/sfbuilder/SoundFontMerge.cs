using System.Globalization;
using System.Text.RegularExpressions;
using Sorvane.SoundFont;

namespace Sorvane.SFBuilder;

/// <summary>
/// Builds one SoundFont out of whole SoundFonts and single presets of several sources (paths or file, http or https
/// URLs). Each source is read once; an instrument or a sample shared by several kept presets of one source is
/// copied once. A preset that takes the bank and number of one already taken by an earlier input refuses the merge.
/// </summary>
/// <remarks>Any one thread.</remarks>
public static partial class SoundFontMerge
{
    /// <summary>
    /// One input: a whole SoundFont, or its preset <see cref="Preset"/> (given as SOURCE:BANK:PRESET) placed at
    /// <see cref="Target"/> (SOURCE:BANK:PRESET=NEWBANK:NEWPRESET) or at its own numbers.
    /// </summary>
    public sealed record Input(string Source, IdPreset? Preset, IdPreset? Target)
    {
        /// <summary>Reads SOURCE[:BANK:PRESET[=NEWBANK:NEWPRESET]], the suffix from the right and only when its fields are numbers.</summary>
        public static Input Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            Match m = Suffix().Match(text);
            if (!m.Success)
                return new Input(text, null, null);
            IdPreset? Id(string bank, string num) => bank.Length == 0 ? null : new IdPreset
            {
                BankNum = int.Parse(bank, CultureInfo.InvariantCulture),
                PresetNum = int.Parse(num, CultureInfo.InvariantCulture),
            };
            return new Input(m.Groups["src"].Value, Id(m.Groups["b"].Value, m.Groups["p"].Value), Id(m.Groups["nb"].Value, m.Groups["np"].Value));
        }
    }

    /// <summary>What a merge made: the SoundFont, and one line per input saying what it gave.</summary>
    public sealed record Result(SFData SoundFont, List<string> Lines);

    /// <summary>Merges <paramref name="inputs"/> in order; null with <paramref name="error"/> (one line) when a source or a preset is missing or numbers collide.</summary>
    public static Result? Build(IReadOnlyList<Input> inputs, out string error)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        error = "";
        var sources = new Dictionary<string, SFData>(StringComparer.Ordinal);
        foreach (Input input in inputs)
        {
            if (sources.ContainsKey(input.Source))
                continue;
            SFData? sf = SoundFontSource.Read(input.Source, out string reason);
            if (sf is null)
            {
                error = input.Source + ": " + reason;
                return null;
            }
            sources[input.Source] = sf;
        }

        var composer = new SoundFontComposer();
        var taken = new Dictionary<(int, int), string>();
        var collisions = new List<string>();
        var lines = new List<string>();
        foreach (Input input in inputs)
        {
            SFData sf = sources[input.Source];
            var mine = new List<(HiPreset Preset, int Bank, int Num)>();
            if (input.Preset is null)
            {
                foreach (HiPreset? p in sf.preset ?? [])
                    if (p is not null) mine.Add((p, p.Bank, p.Num));
            }
            else
            {
                HiPreset? found = null;
                foreach (HiPreset? p in sf.preset ?? [])
                    if (p is not null && p.Bank == input.Preset.BankNum && p.Num == input.Preset.PresetNum) found = p;
                if (found is null)
                {
                    error = string.Format(CultureInfo.InvariantCulture, "{0}: no preset {1:000}:{2:000}", input.Source, input.Preset.BankNum, input.Preset.PresetNum);
                    return null;
                }
                IdPreset to = input.Target ?? input.Preset;
                if ((uint)to.BankNum > 128 || (uint)to.PresetNum > 127)
                {
                    error = string.Format(CultureInfo.InvariantCulture, "{0}: {1}:{2} cannot be played: banks go from 0 to 128 and presets from 0 to 127", input.Source, to.BankNum, to.PresetNum);
                    return null;
                }
                mine.Add((found, to.BankNum, to.PresetNum));
            }
            foreach ((HiPreset p, int bank, int num) in mine)
            {
                if (taken.TryGetValue((bank, num), out string? owner))
                    collisions.Add(string.Format(CultureInfo.InvariantCulture, "{0:000}:{1:000} '{2}' of {3} is already taken by {4}", bank, num, p.Name, input.Source, owner));
            }
            foreach ((HiPreset p, int bank, int num) in mine)
            {
                taken.TryAdd((bank, num), string.Format(CultureInfo.InvariantCulture, "'{0}' of {1}", p.Name, input.Source));
                if (collisions.Count == 0)
                    composer.AddPreset(sf, p, bank, num);
            }
            lines.Add(input.Preset is null
                ? string.Format(CultureInfo.InvariantCulture, "{0}: {1} presets", input.Source, mine.Count)
                : string.Format(CultureInfo.InvariantCulture, "{0}: {1:000}:{2:000} '{3}' as {4:000}:{5:000}", input.Source, input.Preset.BankNum, input.Preset.PresetNum, mine[0].Preset.Name, mine[0].Bank, mine[0].Num));
        }
        if (collisions.Count > 0)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} preset{1} collide{2}: {3}{4}; renumber with SOURCE:BANK:PRESET=NEWBANK:NEWPRESET",
                collisions.Count, collisions.Count == 1 ? "" : "s", collisions.Count == 1 ? "s" : "", string.Join("; ", collisions.Take(3)), collisions.Count > 3 ? "; ..." : "");
            return null;
        }
        var result = new SFData { Source = SFFile.SfSource.SF2, version = new SFVersion { major = 2, minor = 1 }, info = [] };
        composer.WriteTo(result);
        return new Result(result, lines);
    }

    [GeneratedRegex(@"^(?<src>.+):(?<b>\d{1,9}):(?<p>\d{1,9})(?:=(?<nb>\d{1,9}):(?<np>\d{1,9}))?$", RegexOptions.CultureInvariant)]
    private static partial Regex Suffix();
}
