namespace Sorvane.Midi;

/// <summary>What an event needs of a voice it started: whether it still sounds, its synthesizer, and a generator update.</summary>
/// <remarks>The synthesizer's voices implement it, so the event model stays free of the synthesizer's types.</remarks>
public interface ISYNOEventVoice
{
    /// <summary>False once the voice has ended.</summary>
    bool IsSounding { get; }

    /// <summary>The synthesizer that owns the voice: its lock guards the voice, and it plays events directly when it can.</summary>
    object? Owner { get; }

    /// <summary>Recomputes one generator of the sounding voice; called under <see cref="Owner"/>'s lock.</summary>
    void UpdateGenerator(int genType);
}
