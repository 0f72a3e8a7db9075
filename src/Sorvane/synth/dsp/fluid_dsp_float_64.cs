namespace Sorvane.Synth.Dsp;

/// <summary>
/// Double-precision interpolation: the same routines as <see cref="fluid_dsp_float"/> with coefficients, sums and
/// amplitude ramp in double precision. Audio thread, under the synthesizer lock.
/// </summary>
public static class fluid_dsp_float_64
{
    /// <summary>Builds the interpolation tables (shared with the single-precision routines). Any thread.</summary>
    public static void fluid_dsp_float_config() => fluid_dsp_float.fluid_dsp_float_config();

    /// <summary>Nearest-point interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_none(fluid_voice voice) => fluid_dsp_float.Run64<fluid_dsp_float.NoneK>(voice);

    /// <summary>Linear interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_linear(fluid_voice voice) => fluid_dsp_float.Run64<fluid_dsp_float.LinearK>(voice);

    /// <summary>4-point cubic interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_4th_order(fluid_voice voice) => fluid_dsp_float.Run64<fluid_dsp_float.CubicK>(voice);

    /// <summary>7-point sinc interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_7th_order(fluid_voice voice) => fluid_dsp_float.Run64<fluid_dsp_float.Sinc7K>(voice);

    /// <summary>Renders with the method asked; unknown methods interpolate linearly.</summary>
    public static int Interpolate(fluid_voice voice, fluid_interp method) => method switch
    {
        fluid_interp.None => fluid_dsp_float.Run64<fluid_dsp_float.NoneK>(voice),
        fluid_interp.Cubic => fluid_dsp_float.Run64<fluid_dsp_float.CubicK>(voice),
        fluid_interp.Order7 => fluid_dsp_float.Run64<fluid_dsp_float.Sinc7K>(voice),
        _ => fluid_dsp_float.Run64<fluid_dsp_float.LinearK>(voice),
    };
}
