namespace Sorvane.Synth.Dsp;

/// <summary>Sample modes of the sample-mode generator (54).</summary>
public enum fluid_loop
{
    /// <summary>Plays once to the end.</summary>
    FLUID_UNLOOPED = 0,

    /// <summary>Loops for the whole note, release included.</summary>
    FLUID_LOOP_DURING_RELEASE = 1,

    /// <summary>Unused value; plays once.</summary>
    FLUID_NOTUSED = 2,

    /// <summary>Loops until the release, then plays on to the end.</summary>
    FLUID_LOOP_UNTIL_RELEASE = 3,
}
