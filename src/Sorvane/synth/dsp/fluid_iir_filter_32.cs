namespace Sorvane.Synth.Dsp;

/// <summary>The voice filter in single precision (see <see cref="fluid_iir_filter"/> and <see cref="IirFilterCore{T}"/>).</summary>
public sealed class fluid_iir_filter_32 : IirFilterCore<float>
{
    /// <summary>Creates a low-pass filter with no options; coefficient changes take <paramref name="bufSize"/> samples.</summary>
    public fluid_iir_filter_32(int bufSize) : base(bufSize)
    {
    }
}
