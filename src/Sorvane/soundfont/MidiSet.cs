using System.Xml;
using System.Xml.Serialization;

namespace Sorvane.SoundFont;

/// <summary>The packaged SoundFonts and MIDI files shipped with the application, and the selected SoundFont.</summary>
/// <remarks>Main thread.</remarks>
public class MidiSet
{
    private static readonly XmlSerializer s_serializer = new(typeof(MidiSet));

    /// <summary>The packaged SoundFonts, in display order.</summary>
    public List<SoundFontInfo> SoundFonts = [];

    /// <summary>Position in <see cref="SoundFonts"/> of the selected one.</summary>
    public int IndexSelectedSF;

    /// <summary>Names of the MIDI files under MidiDB, in display order; null when none were listed (written as a nil element).</summary>
    [XmlArray(IsNullable = true)]
    public List<string>? MidiFiles;

    /// <summary>The selected entry, or null.</summary>
    [XmlIgnore]
    public SoundFontInfo? ActiveSounFontInfo =>
        SoundFonts is not null && IndexSelectedSF >= 0 && IndexSelectedSF < SoundFonts.Count ? SoundFonts[IndexSelectedSF] : null;

    /// <summary>Appends an entry named after the SoundFont.</summary>
    public void AddSoundFont(ImSoundFont imsf)
    {
        ArgumentNullException.ThrowIfNull(imsf);
        SoundFonts.Add(new SoundFontInfo { Name = imsf.SoundFontName });
    }

    /// <summary>Position of the last entry.</summary>
    public int LastIndexSoundFont() => SoundFonts.Count - 1;

    /// <summary>Selects an entry; ignored outside the list.</summary>
    public void SetActiveSoundFont(int index)
    {
        if (index >= 0 && index < SoundFonts.Count)
            IndexSelectedSF = index;
    }

    /// <summary>Saves the set into the application's data folder + "/" + <see cref="RavoVedizeGlobal.PathToMidiSet"/>.</summary>
    /// <remarks>Errors reach the caller; an existing file is replaced only once the new one is complete.</remarks>
    public void Save() => Save(Path.Combine(Tarvo.Application.PersistentDataPath, RavoVedizeGlobal.PathToMidiSet));

    /// <summary>Saves the set into <paramref name="fileName"/>, replacing it only once the new file is complete.</summary>
    public void Save(string fileName)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(fileName));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        Tarvo.IO.AtomicFile.WriteAllText(fileName, ToXml());
    }

    /// <summary>The set as XML text.</summary>
    public string ToXml()
    {
        return XmlText.Serialize(s_serializer, this);
    }

    /// <summary>Reads a set from a file: a new empty set when the file does not exist, null when it is not a set.</summary>
    public static MidiSet? Load(string path)
    {
        if (!File.Exists(path))
            return new MidiSet();
        using var stream = File.OpenRead(path);
        return Deserialize(XmlReader.Create(stream, SafeSettings));
    }

    /// <summary>Reads a set from resource text: null for empty text or a document that is not a set.</summary>
    public static MidiSet? LoadRsc(string text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        return Deserialize(XmlReader.Create(new StringReader(text), SafeSettings));
    }

    private static XmlReaderSettings SafeSettings => new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    private static MidiSet? Deserialize(XmlReader reader)
    {
        using (reader)
        {
            try
            {
                return s_serializer.Deserialize(reader) as MidiSet;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }
}
