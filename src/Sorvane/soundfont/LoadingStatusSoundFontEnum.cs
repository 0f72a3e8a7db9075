namespace Sorvane.SoundFont;

/// <summary>Outcome of the last live SoundFont load.</summary>
public enum LoadingStatusSoundFontEnum
{
    /// <summary>The load is running; frames must go on until it ends.</summary>
    InProgress = -1,
    /// <summary>Loaded; the SoundFont is the current one.</summary>
    Success = 0,
    /// <summary>The data is not a RIFF file: not an SF2 or SF3 file.</summary>
    NoRIFFSignature = 3,
    /// <summary>The file or URL could not be read (a connection, protocol or file error).</summary>
    NetworkError = 4,
    /// <summary>The data could not be read as a SoundFont (its structure is broken).</summary>
    SoundFontNotLoaded = 6,
    /// <summary>The path or URL is empty or not one the loader takes.</summary>
    InvalidURL = 8,
    /// <summary>The SoundFont has no preset that can be played.</summary>
    SoundFontEmpty = 10,
    /// <summary>The load failed for another reason (the log says which).</summary>
    Unknown = 100,
}
