using System.Globalization;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>
/// Identifies a MIDI file from a few notes. Keeps a library of footprints, one per MIDI resource: the pitches of the
/// first notes of a sequence packed into 64 bits, a fixed number of bits per note, the first note in the highest bits.
/// A query is packed the same way and compared with every footprint on its leading notes.
/// </summary>
/// <remarks>Main thread only; loading goes through the file player's synchronous <see cref="MidiFilePlayer.SYNO_Load()"/>.</remarks>
public partial class SYNOFootPrint : Component
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The library.</summary>
    public List<FootPrint> SYNO_MidiLib = [];

    /// <summary>Log the details of encoding and adding.</summary>
    public bool Verbose;

    /// <summary>Lowest note taken into a footprint (see <see cref="SettingFirstNote"/>).</summary>
    public int firstNote;

    /// <summary>Highest note taken (see <see cref="SettingLastNote"/>).</summary>
    public int lastNote = 127;

    /// <summary>Bits per note (see <see cref="SettingShiftLeft"/>).</summary>
    public uint shiftLeft = 8;

    /// <summary>Mask of one note, 2^<see cref="shiftLeft"/> − 1.</summary>
    public ulong masque = 255;

    /// <summary>Number of notes packed into a footprint (see <see cref="SettingCountNote"/>).</summary>
    public int countNote = 8;

    /// <summary>How many notes fit in 64 bits.</summary>
    public uint maxNote = 8;

    /// <summary>The file player that loads the MIDI resources, made at creation.</summary>
    public MidiFilePlayer? midiFileLoader;

    /// <summary>
    /// Whether a library entry with fewer notes than the query may match. Off by default: an entry shorter than the
    /// query cannot have begun with all of the query's notes, so it is not a match.
    /// </summary>
    public bool MatchShorterEntries;

    /// <summary>Lowest note taken, clamped to 0..127; setting it recomputes the configuration.</summary>
    public int SettingFirstNote
    {
        get => firstNote;
        set
        {
            firstNote = Math.Clamp(value, 0, 127);
            Configuration();
        }
    }

    /// <summary>Highest note taken, clamped to 0..127.</summary>
    public int SettingLastNote
    {
        get => lastNote;
        set => lastNote = Math.Clamp(value, 0, 127);
    }

    /// <summary>Bits per note, 1..8; setting it recomputes the configuration.</summary>
    public uint SettingShiftLeft
    {
        get => shiftLeft;
        set
        {
            shiftLeft = value > 8 ? 8 : value == 0 ? 1 : value;
            Configuration();
        }
    }

    /// <summary>Number of notes packed; setting it recomputes the configuration.</summary>
    public int SettingCountNote
    {
        get => countNote;
        set
        {
            countNote = value;
            Configuration();
        }
    }

    /// <summary>Creation: a manager when none exists, the loading file player, an empty library and the default settings.</summary>
    protected override void Awake()
    {
        if (FindFirst<RavoVedizeGlobal>() is null) gameObject.AddComponent<RavoVedizeGlobal>();
        midiFileLoader = gameObject.AddComponent<MidiFilePlayer>();
        // The loader only loads: kept from starting, it opens no output stream of its own.
        midiFileLoader.Enabled = false;
        SYNO_Clear();
        firstNote = 0;
        Configuration();
        lastNote = 127;
        Configuration();
        shiftLeft = 8;
        Configuration();
        countNote = 8;
        Verbose = false;
        Configuration();
    }

    /// <summary>Recomputes <see cref="maxNote"/> and <see cref="masque"/>; warns when <see cref="countNote"/> notes do not fit in 64 bits.</summary>
    public void Configuration()
    {
        if (shiftLeft == 0) return;
        maxNote = 64 / shiftLeft;
        masque = shiftLeft >= 64 ? ulong.MaxValue : (1UL << (int)shiftLeft) - 1;
        if (Verbose) Log.Info(string.Format(Inv, "Configuration {0} {1:X16}", maxNote, masque));
        if (countNote > maxNote)
            Log.Warning(string.Format(Inv, "SYNOFootPrint length [{0}] too high, possible overriding. Max note: {1}", countNote, maxNote));
    }

    /// <summary>Empties the library.</summary>
    public void SYNO_Clear() => SYNO_MidiLib = [];

    /// <summary>Packs the first <see cref="countNote"/> note-ons of <paramref name="sequence"/> into a footprint.</summary>
    public FootPrint SYNO_Encode(List<SYNOEvent>? sequence)
    {
        var fp = new FootPrint();
        if (sequence is null) return fp;
        int shift = (int)shiftLeft;
        foreach (var e in sequence)
        {
            if (e is null || e.Command != SYNOCommand.NoteOn) continue;
            if (e.Value < firstNote || e.Value > lastNote)
            {
                if (Verbose) Log.Info(string.Format(Inv, "FootPrint note must be in the range [{0} , {1}]", firstNote, lastNote));
                continue;
            }
            fp.Ident = (fp.Ident << shift) | (uint)(e.Value - firstNote);
            fp.Notes.Add(e);
            if (fp.Notes.Count >= countNote)
            {
                if (Verbose) Log.Info(string.Format(Inv, "FootPrint is calculated with a maximum of {0} notes", countNote));
                break;
            }
        }
        if (fp.Notes.Count < countNote) fp.Ident <<= (int)(shiftLeft * (uint)(countNote - fp.Notes.Count));
        return fp;
    }

    /// <summary>Loads the MIDI resource <paramref name="name"/> and adds its footprint; a resource that does not load is logged and skipped.</summary>
    public void SYNO_AddOne(string name)
    {
        var loader = midiFileLoader;
        MidiLoad? midi = null;
        if (loader is not null)
        {
            loader.SYNO_MidiName = name;
            midi = loader.SYNO_Load();
        }
        if (midi?.SYNO_MidiEvents is not { } events)
        {
            Log.Warning("SYNOFootPrint Add - Error when loading " + name);
            return;
        }
        var fp = SYNO_Encode(events);
        fp.Name = name;
        SYNO_MidiLib.Add(fp);
        if (Verbose) Log.Info("Add MIDI " + fp);
    }

    /// <summary>Adds the footprint of every MIDI resource whose name holds <paramref name="filter"/> (any case; empty: all), then sorts the library by footprint.</summary>
    public void SYNO_AddMultiple(string? filter)
    {
        var names = RavoVedizeGlobal.CurrentMidiSet?.MidiFiles;
        if (names is not null)
        {
            string f = (filter ?? string.Empty).ToLowerInvariant();
            foreach (var name in names.ToArray())
                if (name is not null && name.ToLowerInvariant().Contains(f, StringComparison.Ordinal)) SYNO_AddOne(name);
        }
        // A stable sort: entries with the same footprint keep their order.
        SYNO_MidiLib = [.. SYNO_MidiLib.OrderBy(e => e.Ident)];
    }

    /// <summary>
    /// The library entries whose leading notes are the notes of <paramref name="sequence"/>, in library order, each with
    /// its duration score in <see cref="FootPrint.ScoreTempo"/>. <paramref name="countnote"/> −1 compares only the
    /// query's notes (otherwise all 64 bits); <paramref name="tempoScore"/> above 0 drops the entries scoring above it.
    /// </summary>
    public List<FootPrint> SYNO_Search(List<SYNOEvent>? sequence, int countnote, float tempoScore)
    {
        var result = new List<FootPrint>();
        var q = SYNO_Encode(sequence);
        if (q.NoteCount == 0) return result;
        ulong mask = ulong.MaxValue;
        if (countnote == -1)
        {
            // Only the places of the query's notes are compared: the query's note count, not its event count, so
            // other events in the query do not widen the comparison.
            long k = (long)(countNote - q.NoteCount) * shiftLeft;
            mask = k <= 0 ? ulong.MaxValue : k >= 64 ? 0 : ulong.MaxValue << (int)k;
        }
        foreach (var e in SYNO_MidiLib)
        {
            if ((e.Ident & mask) != q.Ident) continue;
            int n = Math.Min(q.NoteCount, e.NoteCount);
            if (n < q.NoteCount && !MatchShorterEntries) continue;
            float sum = 0;
            for (int i = 0; i < n; i++)
            {
                float r = DurationRatio(q.Notes[i].Duration, e.Notes[i].Duration);
                sum += r;
            }
            e.ScoreTempo = n > 0 ? sum / n : 0;
            if (tempoScore > 0 && e.ScoreTempo > tempoScore) continue;
            result.Add(e);
        }
        return result;
    }

    // The ratio of two durations folded to 0..1; two zero durations agree fully, one zero duration not at all.
    private static float DurationRatio(long query, long entry)
    {
        if (query == entry) return 1f;
        if (query <= 0 || entry <= 0) return 0f;
        float r = query / (float)entry;
        return r > 1f ? 1f / r : r;
    }
}
