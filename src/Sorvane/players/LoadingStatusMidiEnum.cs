namespace Sorvane.Players;

/// <summary>Outcome of the last play or load request of a file player.</summary>
public enum LoadingStatusMidiEnum
{
    /// <summary>No request yet, or the request is in progress.</summary>
    NotYetDefined = -1,

    /// <summary>Loaded and playing.</summary>
    Success = 0,

    /// <summary>The file or the address was not found.</summary>
    NotFound = 1,

    /// <summary>Fewer than 4 bytes.</summary>
    TooShortSize = 2,

    /// <summary>The bytes do not begin with "MThd".</summary>
    NoMThdSignature = 3,

    /// <summary>The network could not be reached.</summary>
    NetworkError = 4,

    /// <summary>The bytes could not be loaded as a MIDI sequence.</summary>
    MidiFileInvalid = 5,

    /// <summary>No SoundFont is loaded yet.</summary>
    SoundFontNotLoaded = 6,

    /// <summary>The player is already playing.</summary>
    AlreadyPlaying = 7,

    /// <summary>The name or the address is not valid.</summary>
    MidiNameInvalid = 8,

    /// <summary>No name, address or data was given.</summary>
    MidiNameNotDefined = 9,

    /// <summary>The file is empty.</summary>
    MidiFileEmpty = 10,
}
