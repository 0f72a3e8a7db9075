namespace Sorvane.SFBuilder;

/// <summary>Outcome of the last operation of a <see cref="SoundFontBuilder"/>.</summary>
public enum Status
{
    /// <summary>Initial value; set back by the caller after an import.</summary>
    Ready = 0,

    /// <summary>An import routine is running.</summary>
    InProgress = 1,

    /// <summary>A preset was imported.</summary>
    Success = 2,

    /// <summary>The loaded bytes do not start with "RIFF".</summary>
    ErrorNoRIFFSignature = 3,

    /// <summary>The transfer failed, or the loaded SoundFont could not be parsed.</summary>
    ErrorNetwork = 4,

    /// <summary>Not set by any operation.</summary>
    ErrorSoundFontFileInvalid = 5,

    /// <summary>The source SoundFont is absent after loading.</summary>
    ErrorSoundFontNotLoaded = 6,

    /// <summary>An operation needs the local SoundFont and it does not exist.</summary>
    ErrorSoundFontLocalNotFound = 7,

    /// <summary>An operation was asked while an import is in progress.</summary>
    ErrorProcessingInProgress = 8,

    /// <summary>The source path does not start with file://, http:// or https://.</summary>
    ErrorSoundFontNameInvalid = 9,

    /// <summary>The source path is absent or empty.</summary>
    ErrorSoundFontPathNotDefined = 10,

    /// <summary>The source SoundFont has no preset with the asked bank and number.</summary>
    ErrorPresetNotFound = 11,

    /// <summary>The local SoundFont already has a preset with the target bank and number.</summary>
    ErrorStructureSoundFont = 12,
}
