namespace Sorvane.Synth.Dsp;

/// <summary>Sections of the volume and modulation envelopes, in the order they run.</summary>
public enum fluid_voice_envelope_index
{
    /// <summary>Silent wait before the attack.</summary>
    FLUID_VOICE_ENVDELAY = 0,

    /// <summary>Linear rise to full level.</summary>
    FLUID_VOICE_ENVATTACK = 1,

    /// <summary>Full level held.</summary>
    FLUID_VOICE_ENVHOLD = 2,

    /// <summary>Fall to the sustain level.</summary>
    FLUID_VOICE_ENVDECAY = 3,

    /// <summary>Sustain level until note-off.</summary>
    FLUID_VOICE_ENVSUSTAIN = 4,

    /// <summary>Fall to silence after note-off.</summary>
    FLUID_VOICE_ENVRELEASE = 5,

    /// <summary>Done; the volume envelope ends the voice here.</summary>
    FLUID_VOICE_ENVFINISHED = 6,
}
