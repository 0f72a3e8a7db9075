namespace Sorvane.SoundFont;

/// <summary>
/// Writes the packaged form of an SF2 SoundFont into an application's resources folder: description, data
/// without sample points, one WAV file per sample under "wave", and its entry in the MIDI set.
/// </summary>
/// <remarks>Main thread or a tool. Errors (file system, bad data) reach the caller.</remarks>
public static class SoundFontPackager
{
    /// <summary>Packages <paramref name="sf"/> as <paramref name="name"/> under <paramref name="resourcesDir"/> and selects it in the MIDI set there.</summary>
    public static SoundFontInfo Package(SFData sf, string resourcesDir, string name, string? sf2Path)
    {
        ArgumentNullException.ThrowIfNull(sf);
        ArgumentException.ThrowIfNullOrEmpty(resourcesDir);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (SFFile.EscapeConvert(name) != name)
            throw new ArgumentException("The package name must be usable as a file name (no blank, '.', '#' or separator): " + name, nameof(name));
        // The set is read first: an unreadable one stops the packaging before anything is written.
        string setPath = Path.Combine(resourcesDir, RavoVedizeGlobal.FilenameMidiSet + ".txt");
        MidiSet set = MidiSet.Load(setPath) ?? throw new InvalidDataException("Not a MIDI set: " + setPath);
        byte[] points = sf.SampleData ?? [];
        HiSample[] samples = sf.Samples ?? [];

        string folder = Path.Combine(resourcesDir, RavoVedizeGlobal.SoundfontsDB, name);
        string waveFolder = Path.Combine(folder, RavoVedizeGlobal.PathToWave);
        Directory.CreateDirectory(waveFolder);

        // Wave files are named after the samples, so names are made file-name safe and unique first.
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long waveSize = 0;
        foreach (HiSample s in samples)
        {
            s.Name = UniqueName(SFFile.EscapeConvert(s.Name.Length == 0 ? "sample" : s.Name), used);
            long start = Math.Min((long)s.Start * 2, points.Length);
            long end = Math.Clamp((long)s.End * 2, start, points.Length);
            byte[] wav = WaveFile.Mono16(points.AsSpan((int)start, (int)(end - start)), s.SampleRate == 0 ? 44100 : s.SampleRate);
            Tarvo.IO.AtomicFile.WriteAllBytes(Path.Combine(waveFolder, s.Name + ".wav"), wav);
            waveSize += wav.Length;
        }

        var im = new ImSoundFont { SoundFontName = name, HiSf = sf };
        im.BuildBankIndex();
        int drum = -1, instrument = -1;
        for (int b = 0; b < ImSoundFont.MAXBANKPRESET; b++)
        {
            if (im.Banks![b] is null)
                continue;
            im.BankSelected[b] = true;
            if (b == 128)
                drum = b;
            else if (instrument < 0)
                instrument = b;
        }
        im.DefaultBankNumber = instrument;
        im.DrumKitBankNumber = drum;
        im.SaveSYNO(folder, name, onlyXML: false);

        var info = new SoundFontInfo
        {
            Name = name,
            PatchCount = sf.preset?.Length ?? 0,
            WaveCount = samples.Length,
            WaveSize = waveSize,
            SF2Path = sf2Path is null ? null : Path.GetFileName(sf2Path),
        };
        int at = set.SoundFonts.FindIndex(i => i.Name == name);
        if (at >= 0)
            set.SoundFonts[at] = info;
        else
            set.SoundFonts.Add(info);
        set.SetActiveSoundFont(at >= 0 ? at : set.LastIndexSoundFont());
        set.Save(setPath);
        return info;
    }

    private static string UniqueName(string name, HashSet<string> used)
    {
        string candidate = name;
        for (int n = 2; !used.Add(candidate); n++)
        {
            string suffix = "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            candidate = (name.Length + suffix.Length > 20 ? name[..(20 - suffix.Length)] : name) + suffix;
        }
        return candidate;
    }
}
