namespace Sorvane.SoundFont;

/// <summary>Outcome of the last live SoundFont load.</summary>
public enum LoadingStatusSoundFontEnum
{
    InProgress = -1,
    Success = 0,
    NoRIFFSignature = 3,
    NetworkError = 4,
    SoundFontNotLoaded = 6,
    InvalidURL = 8,
    SoundFontEmpty = 10,
    Unknown = 100,
}
