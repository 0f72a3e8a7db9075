namespace Sorvane.Synth.Dsp;

/// <summary>Sample interpolation of the voices; the value is the number of sample points each output point reads.</summary>
public enum fluid_interp
{
    /// <summary>Nearest sample point.</summary>
    None = 0,

    /// <summary>Straight line between two points (the default).</summary>
    Linear = 1,

    /// <summary>Four-point cubic curve.</summary>
    Cubic = 4,

    /// <summary>Seven-point windowed sinc.</summary>
    Order7 = 7,
}
