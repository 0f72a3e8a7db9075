using System.Globalization;

namespace Sorvane.SoundFont;

/// <summary>Shared definitions of the SF2 reader and writer: chunk codes, record sizes, logging and helpers.</summary>
/// <remarks>Main thread. <see cref="Verbose"/> is a plain switch read without a lock.</remarks>
public static class SFFile
{
    /// <summary>Origin of a SoundFont's data.</summary>
    public enum SfSource
    {
        /// <summary>An SF2 file with its sample points.</summary>
        SF2 = 0,

        /// <summary>The data file of a packaged SoundFont: no sample points, one audio resource per sample.</summary>
        SYNO = 1,
    }

    /// <summary>Levels of <see cref="Log"/>; every level is written as an ordinary log line.</summary>
    public enum LogLevel
    {
        /// <summary>A fault that ends the read.</summary>
        Panic = 0,
        /// <summary>A fault in the data.</summary>
        Error = 1,
        /// <summary>Something unusual that was handled.</summary>
        Warn = 2,
        /// <summary>Information.</summary>
        Info = 3,
        /// <summary>Details for debugging.</summary>
        Debug = 4,
    }

    /// <summary>Size of a preset header record.</summary>
    public const int SFPHDRSIZE = 38;

    /// <summary>Size of a bag record.</summary>
    public const int SFBAGSIZE = 4;

    /// <summary>Size of a modulator record.</summary>
    public const int SFMODSIZE = 10;

    /// <summary>Size of a generator record.</summary>
    public const int SFGENSIZE = 4;

    /// <summary>Size of an instrument header record.</summary>
    public const int SFIHDRSIZE = 22;

    /// <summary>Size of a sample header record.</summary>
    public const int SFSHDRSIZE = 46;

    /// <summary>Turns on the detailed logs of the reader and the writer.</summary>
    public static bool Verbose { get; set; }

    private static readonly string[] s_idlist =
    [
        "UNKN", "RIFF", "LIST", "sfbk", "INFO", "sdta", "pdta", "ifil", "isng", "INAM", "irom", "iver", "ICRD",
        "IENG", "IPRD", "ICOP", "ICMT", "ISFT", "snam", "smpl", "phdr", "pbag", "pmod", "pgen", "inst", "ibag",
        "imod", "igen", "shdr", "sm24",
    ];

    /// <summary>Four-character code of each <see cref="File_Chunk_ID"/>, in the order of the values.</summary>
    public static IReadOnlyList<string> idlist => s_idlist;

    /// <summary>The value of a chunk code; <see cref="File_Chunk_ID.UNKN_ID"/> when unknown.</summary>
    public static File_Chunk_ID ChunkId(string code)
    {
        for (int i = 1; i < s_idlist.Length; i++)
        {
            if (string.Equals(s_idlist[i], code, StringComparison.Ordinal))
                return (File_Chunk_ID)i;
        }
        return File_Chunk_ID.UNKN_ID;
    }

    /// <summary>Formats a message and writes it to the engine log.</summary>
    public static void Log(LogLevel level, string format, params object?[] args)
    {
        _ = level;
        Tarvo.Logging.Log.Info(args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args));
    }

    private static readonly char[] s_invalidFileNameChars = BuildInvalidFileNameChars();

    private static char[] BuildInvalidFileNameChars()
    {
        // Refused on at least one platform the app runs on, so packaged names travel everywhere.
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '<', '>', ':', '"', '/', '\\', '|', '?', '*' };
        for (char c = '\0'; c < ' '; c++)
            set.Add(c);
        return [.. set];
    }

    /// <summary>The file-name-safe form of a sample name.</summary>
    public static string EscapeConvert(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (Array.IndexOf(s_invalidFileNameChars, c) >= 0)
                c = '_';
            chars[i] = c switch
            {
                '#' => 'd',
                '.' => '-',
                ' ' => '-',
                _ => c,
            };
        }
        return new string(chars);
    }

    /// <summary>Sorts the presets in place by bank then number; item ids are left as they are.</summary>
    public static void Sort(SFData sfData)
    {
        ArgumentNullException.ThrowIfNull(sfData);
        if (sfData.preset is null)
            return;
        Array.Sort(sfData.preset, static (a, b) => (a.Bank * 256 + a.Num).CompareTo(b.Bank * 256 + b.Num));
    }

    /// <summary>Writes a text report of presets, instruments and sample headers into a new text file.</summary>
    /// <remarks>An existing file is replaced only once the report is complete.</remarks>
    public static void DumpSFToFile(SFData sfData, string fileName)
    {
        ArgumentNullException.ThrowIfNull(sfData);
        Tarvo.IO.AtomicFile.Write(fileName, s =>
        {
            using var w = new StreamWriter(s, new System.Text.UTF8Encoding(false), 1 << 16, leaveOpen: true);
            DumpSF(sfData, w);
        });
    }

    private static void DumpSF(SFData sfData, StreamWriter w)
    {
        var ic = CultureInfo.InvariantCulture;
        int instCount = sfData.inst?.Length ?? 0;
        int sampleCount = sfData.Samples?.Length ?? 0;
        foreach (HiPreset p in sfData.preset ?? [])
        {
            w.WriteLine(string.Format(ic, "Preset itemid:{0} bank:{1} prenum:{2} '{3}'", p.ItemId, p.Bank, p.Num, p.Name));
            foreach (HiZone z in p.Zone ?? [])
            {
                if (z.Index < 0)
                    w.WriteLine(string.Format(ic, "   PZone itemid:{0} index:{1} Global zone", z.ItemId, z.Index));
                else if (z.Index < instCount)
                    w.WriteLine(string.Format(ic, "   PZone itemid:{0} index:{1} instrument:'{2}'", z.ItemId, z.Index, sfData.inst![z.Index].Name));
                else
                    w.WriteLine(string.Format(ic, "   PZone itemid:{0} index:{1} *** index not in instrument range ***", z.ItemId, z.Index));
                DumpGensMods(w, z);
            }
        }
        w.WriteLine("------------- Instrument -------------");
        foreach (HiInstrument inst in sfData.inst ?? [])
        {
            w.WriteLine(string.Format(ic, "Instru itemid:{0} '{1}'", inst.ItemId, inst.Name));
            foreach (HiZone z in inst.Zone ?? [])
            {
                if (z.Index < 0)
                    w.WriteLine(string.Format(ic, "   IZone itemid:{0} index:{1} Global zone", z.ItemId, z.Index));
                else if (z.Index < sampleCount)
                    w.WriteLine(string.Format(ic, "   IZone itemid:{0} index:{1} sample:'{2}'", z.ItemId, z.Index, sfData.Samples![z.Index].Name));
                else
                    w.WriteLine(string.Format(ic, "   IZone itemid:{0} index:{1} *** index not in sample range ***", z.ItemId, z.Index));
                DumpGensMods(w, z);
            }
        }
        w.WriteLine("------------- Sample -------------");
        foreach (HiSample s in sfData.Samples ?? [])
        {
            w.WriteLine(string.Format(ic, "itemid:{0} '{1,-20}' start:{2} end:{3} loopstart:{4} loopend:{5} origpitch:{6} pitchadj:{7} samplerate:{8}",
                s.ItemId, s.Name, s.Start, s.End, s.LoopStart, s.LoopEnd, s.OrigPitch, s.PitchAdj, s.SampleRate));
        }
    }

    private static void DumpGensMods(StreamWriter w, HiZone z)
    {
        var ic = CultureInfo.InvariantCulture;
        foreach (HiGen? g in z.gens ?? [])
        {
            if (g is null)
                continue;
            w.WriteLine(string.Format(ic, "      Gen Id:{0,-20} lo:{1:000} hi:{2:000} sword:{3}", GenName(g.type), g.Amount.Lo, g.Amount.Hi, g.Amount.Sword));
        }
        foreach (HiMod? m in z.mods ?? [])
        {
            if (m is null)
                continue;
            w.WriteLine(string.Format(ic, "      Mod amount:{0} {1} {2} {3} {4} ", m.SfSrc, m.dest, m.SfAmtSrc, m.SfTrans, m.amount));
        }
    }

    private static string GenName(fluid_gen_type type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture);
}
