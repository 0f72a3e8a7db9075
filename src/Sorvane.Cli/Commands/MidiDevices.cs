using Sorvane.Players;

namespace Sorvane.Cli.Commands;

/// <summary>Reaching the MIDI device library for the <c>midi devices/listen/send</c> commands, with plain reasons.</summary>
internal static class MidiDevices
{
    /// <summary>Loads and initialises the library; null when ready, else the one-line reason.</summary>
    public static string? Open()
    {
        bool ready = false;
        MidiFiles.Quietly(() => ready = ZezeVuredove.SYNO_Init());
        if (!ZezeVuredove.LibraryLoaded)
            return "the MIDI device library zezevuredove cannot be loaded (build it with scripts/build-native.sh, or set "
                + ZezeVuredove.LibraryPathVariable + ")";
        if (!ready) return "the MIDI device library is too old (version " + ZezeVuredove.SYNO_iVersion() + ", " + ZezeVuredove.MinimumVersion + " or later is needed)";
        return ZezeVuredove.SYNO_LastStatus switch
        {
            PluginError.OK => null,
            PluginError.NODRIVER => "no MIDI system answers: there is no ALSA sequencer and no JACK server is running",
            var s => "the MIDI device library did not start (status " + ZezeVuredove.StatusName(s) + ")",
        };
    }

    /// <summary>The names of the inputs or the outputs now present.</summary>
    public static List<string> Names(bool outputs)
    {
        int n = outputs ? ZezeVuredove.SYNO_CountOut() : ZezeVuredove.SYNO_CountInp();
        var names = new List<string>(n);
        for (int i = 0; i < n; i++)
            names.Add((outputs ? ZezeVuredove.SYNO_GetOutName(i) : ZezeVuredove.SYNO_GetInpName(i)) ?? "");
        return names;
    }

    /// <summary>
    /// The index of the device called <paramref name="name"/>: its exact name, else the one name that contains it
    /// (ignoring case); -1 with the reason otherwise.
    /// </summary>
    public static int Find(List<string> names, string name, string kind, out string reason)
    {
        reason = "";
        int exact = names.IndexOf(name);
        if (exact >= 0) return exact;
        var matches = new List<int>();
        for (int i = 0; i < names.Count; i++)
            if (names[i].Contains(name, StringComparison.OrdinalIgnoreCase)) matches.Add(i);
        if (matches.Count == 1) return matches[0];
        string present = names.Count == 0 ? "there is none" : "there are " + string.Join(", ", names.Select(n => "'" + n + "'"));
        reason = matches.Count == 0
            ? "no MIDI " + kind + " is called '" + name + "'; " + present
            : "'" + name + "' names " + matches.Count + " MIDI " + kind + "s: " + string.Join(", ", matches.Select(i => "'" + names[i] + "'"));
        return -1;
    }
}
