namespace Tarvo;

/// <summary>Whether a clip's audio data is ready to play.</summary>
public enum ClipLoadState
{
    /// <summary>Not loaded.</summary>
    Unloaded,

    /// <summary>Being loaded.</summary>
    Loading,

    /// <summary>Ready.</summary>
    Loaded,

    /// <summary>Loading failed.</summary>
    Failed,
}
