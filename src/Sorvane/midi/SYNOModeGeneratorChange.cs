namespace Sorvane.Midi;

/// <summary>How a per-event generator change combines with the SoundFont's own value.</summary>
public enum SYNOModeGeneratorChange
{
    /// <summary>Use the SoundFont value again.</summary>
    Restaure = 0,

    /// <summary>Replace the SoundFont value.</summary>
    Override = 1,

    /// <summary>Add to the SoundFont value.</summary>
    Reinforce = 2,
}
