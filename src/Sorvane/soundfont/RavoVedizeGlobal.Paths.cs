namespace Sorvane.SoundFont;

public partial class RavoVedizeGlobal
{
    /// <summary>Folder of the packaged SoundFonts.</summary>
    public const string SoundfontsDB = "SoundfontsDB";

    /// <summary>Folder of the MIDI files.</summary>
    public const string MidiFilesDB = "MidiDB";

    /// <summary>Resource name of the MIDI set.</summary>
    public const string FilenameMidiSet = "MidiSet";

    /// <summary>Sub-folder of a packaged SoundFont that holds its sample audio.</summary>
    public const string PathToWave = "wave";

    /// <summary>File extension of a packaged SoundFont description.</summary>
    public const string ExtensionSoundFileDot = ".txt";

    /// <summary>File-name ending of a packaged SoundFont data file.</summary>
    public const string ExtensionSoundFileFileData = "_data.bytes";

    /// <summary>Logged when no MIDI set or no selected SoundFont is found.</summary>
    public const string ErrorNoSoundFont = "No SoundFont ready found. Load and choose a SoundFont from the Tarvo Editor menu 'Sorvane/SoundFont Setup'";

    /// <summary>Logged when no MIDI set is found.</summary>
    public const string ErrorNoMidiFile = "No MIDI found in MIDI DB. Add MIDI file from Tarvo Editor menu 'Sorvane/MIDI File Setup' or copy .mid files in RavoVedize/Resources/MidiDB folder and load all with 'Sorvane/MIDI File Setup'.";

    /// <summary><see cref="SYNO_PathToResources"/> + "SoundfontsDB" (set by <see cref="InitPath"/>).</summary>
    public static string PathToSoundfonts { get; private set; } = "RavoVedize/Resources/" + SoundfontsDB;

    /// <summary><see cref="SYNO_PathToResources"/> + "MidiDB" (set by <see cref="InitPath"/>).</summary>
    public static string PathToMidiFile { get; private set; } = "RavoVedize/Resources/" + MidiFilesDB;

    /// <summary><see cref="SYNO_PathToResources"/> + "MidiSet.txt" (set by <see cref="InitPath"/>).</summary>
    public static string PathToMidiSet { get; private set; } = "RavoVedize/Resources/MidiSet.txt";

    /// <summary>Sets the three resource paths from <see cref="SYNO_PathToResources"/>.</summary>
    public static void InitPath()
    {
        string root = SYNO_PathToResources;
        PathToSoundfonts = root + SoundfontsDB;
        PathToMidiFile = root + MidiFilesDB;
        PathToMidiSet = root + "MidiSet.txt";
    }
}
