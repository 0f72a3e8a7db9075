namespace Sorvane.Synth.Dsp;

/// <summary>The voice filter in double precision (see <see cref="fluid_iir_filter"/> and <see cref="IirFilterCore{T}"/>).</summary>
public sealed class fluid_iir_filter_64 : IirFilterCore<double>
{
    /// <summary>Creates a low-pass filter with no options; coefficient changes take <paramref name="bufSize"/> samples.</summary>
    public fluid_iir_filter_64(int bufSize) : base(bufSize)
    {
    }
}
