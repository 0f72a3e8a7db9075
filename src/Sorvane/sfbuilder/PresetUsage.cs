using Sorvane.Midi;
using Sorvane.SoundFont;

namespace Sorvane.SFBuilder;

/// <summary>
/// Which presets of a SoundFont a set of MIDI sequences can sound, and with which keys and velocities: the channel
/// rules of the synthesizer played over the sequences' events (initial banks, bank selects, program changes, the
/// fallbacks of the preset search, drums on channel 10).
/// </summary>
/// <remarks>
/// Errs on the side of keeping: where a synthesizer setting changes what is selected (bank selects applied or not,
/// program changes on the drum channel taken or not) both outcomes count. Any one thread.
/// </remarks>
public sealed class PresetUsage
{
    private const int Slots = ImSoundFont.MAXBANKPRESET;
    private const int DrumChannel = 9;

    private readonly HiPreset?[,] _index = new HiPreset?[Slots, Slots];
    private readonly Dictionary<HiPreset, HashSet<int>> _uses = new(ReferenceEqualityComparer.Instance);
    private readonly int _firstBank = -1, _lastBank = -1;
    private HiPreset? _first;

    /// <summary>Prepares the bank index of <paramref name="sf"/> (a later preset with the same bank and number wins).</summary>
    public PresetUsage(SFData sf)
    {
        ArgumentNullException.ThrowIfNull(sf);
        foreach (HiPreset? p in sf.preset ?? [])
        {
            if (p is null || (uint)p.Bank >= Slots || (uint)p.Num >= Slots)
                continue;
            _index[p.Bank, p.Num] = p;
        }
        for (int b = 0; b < Slots && _first is null; b++)
        {
            for (int n = 0; n < Slots && _first is null; n++)
                _first = _index[b, n];
        }
        for (int b = 0; b < Slots; b++)
        {
            for (int n = 0; n < Slots; n++)
            {
                if (_index[b, n] is null)
                    continue;
                if (_firstBank < 0) _firstBank = b;
                _lastBank = b;
                break;
            }
        }
        // The lowest and highest banks decide the synthesizer's default instrument and drum banks: one preset of each stays.
        if (_first is not null)
            Select(_first);
        if (_lastBank >= 0)
            Select(FirstOfBank(_lastBank)!);
    }

    /// <summary>Every preset that can be selected, with the distinct (key × 128 + velocity) values played on it.</summary>
    public IReadOnlyDictionary<HiPreset, HashSet<int>> Uses => _uses;

    /// <summary>Adds what <paramref name="events"/> (a loaded sequence, in playing order) select and play.</summary>
    public void Add(IEnumerable<SYNOEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var bankApplied = new int[16];
        var bankInitial = new int[16];
        var candidates = new List<HiPreset>[16];
        for (int c = 0; c < 16; c++)
        {
            bankApplied[c] = bankInitial[c] = c == DrumChannel ? _lastBank : _firstBank;
            candidates[c] = [];
            AddCandidate(candidates[c], Find(bankInitial[c], 0));
        }
        foreach (SYNOEvent e in events)
        {
            if ((uint)e.Channel >= 16)
                continue;
            int c = e.Channel;
            switch (e.Command)
            {
                case SYNOCommand.ControlChange when e.Controller == SYNOController.BankSelectMsb:
                    bankApplied[c] = e.Value & 127;
                    break;
                case SYNOCommand.ControlChange when e.Controller == SYNOController.BankSelectLsb:
                    bankApplied[c] = (e.Value & 127) | (bankApplied[c] << 7);
                    break;
                case SYNOCommand.PatchChange:
                    List<HiPreset> list = candidates[c];
                    list.Clear();
                    // The drum channel may keep its kit whatever the program changes say.
                    if (c == DrumChannel)
                        AddCandidate(list, Find(bankInitial[c], 0));
                    AddCandidate(list, Find(bankApplied[c], e.Value));
                    AddCandidate(list, Find(bankInitial[c], e.Value));
                    break;
                case SYNOCommand.NoteOn when e.Velocity > 0 && (uint)e.Value < 128 && (uint)e.Velocity < 128:
                    foreach (HiPreset p in candidates[c])
                        _uses[p].Add(e.Value * 128 + e.Velocity);
                    break;
            }
        }
    }

    private void AddCandidate(List<HiPreset> list, HiPreset? p)
    {
        if (p is null || list.Contains(p))
            return;
        list.Add(p);
        Select(p);
    }

    private void Select(HiPreset p)
    {
        if (!_uses.ContainsKey(p))
            _uses[p] = [];
    }

    private HiPreset? FirstOfBank(int bank)
    {
        for (int n = 0; n < Slots; n++)
            if (_index[bank, n] is { } p) return p;
        return null;
    }

    // The synthesizer's search: the exact preset, else the same number in bank 0, else the first preset of the lowest bank.
    private HiPreset? Find(int bank, int num)
    {
        if ((uint)bank < Slots && (uint)num < Slots && _index[bank, num] is { } exact)
            return exact;
        if (bank != 0 && (uint)num < Slots && _index[0, num] is { } inBank0)
            return inBank0;
        return _first;
    }
}
