/*
 * Checks the unit conversions and curves of fluid_conv against known values: cents to hertz,
 * centibels to amplitude, timecents to seconds, pan, concave and convex. Each test calls the
 * functions directly and keeps no state, so order does not matter; rounded results are compared
 * within narrow ranges.
 */
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class ConversionTests
{
    /// <summary>
    /// Hertz follow 8.1758 * 2^(cents / 1200), so 6900 gives 440. A negative input must give 1 Hz
    /// instead of following the curve.
    /// </summary>
    [Theory]
    [InlineData(0f, 8.1758)]
    [InlineData(6900f, 440.0)]
    [InlineData(6900.5f, 440.127)]
    [InlineData(12000f, 8372.018)]
    [InlineData(-5f, 1.0)]
    public void Cents_convert_to_hertz(float cents, double hz) =>
        Assert.InRange(fluid_conv.fluid_ct2hz_real(cents), hz * 0.9999, hz * 1.0001);

    [Fact]
    public void Filter_cents_are_limited_to_the_audible_range()
    {
        Assert.InRange(fluid_conv.fluid_ct2hz(0), 19.44, 19.45); // 1500 cents
        // The input is held at 13500 cents: 8.1758 * 2^11.25 is about 19912 Hz.
        Assert.InRange(fluid_conv.fluid_ct2hz(20000), 19912, 19913);
    }

    /// <summary>
    /// Amplitude is 10^(-cb / 200), so 60 gives 0.501. Negative attenuation never amplifies, and
    /// beyond 1440 the result is zero.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1.0)]
    [InlineData(0f, 1.0)]
    [InlineData(60f, 0.501187)]
    [InlineData(1440f, 6.3e-8)]
    [InlineData(1441f, 0.0)]
    public void Centibels_convert_to_amplitude(float cb, double amp) =>
        Assert.InRange(fluid_conv.fluid_cb2amp(cb), amp * 0.999 - 1e-9, amp * 1.001 + 1e-9);

    [Fact]
    public void Pan_and_velocity_curves_have_their_end_points()
    {
        Assert.InRange(fluid_conv.fluid_pan(0, true), 0.7060, 0.7072);
        Assert.Equal(1f, fluid_conv.fluid_pan(-500, true));
        Assert.Equal(0f, fluid_conv.fluid_pan(-500, false));
        Assert.Equal((0f, 1f), (fluid_conv.fluid_concave(0), fluid_conv.fluid_concave(127)));
        Assert.Equal((0f, 1f), (fluid_conv.fluid_convex(0), fluid_conv.fluid_convex(127)));
        Assert.True(fluid_conv.fluid_concave(64) < 0.5f && fluid_conv.fluid_convex(64) > 0.5f);
    }

    [Fact]
    public void Timecents_convert_to_seconds_within_their_limits()
    {
        Assert.Equal(1f, fluid_conv.fluid_tc2sec_attack(0));
        Assert.Equal(0f, fluid_conv.fluid_tc2sec_delay(-32768));
        Assert.InRange(fluid_conv.fluid_tc2sec_delay(9000), 17.9, 18.0); // 5000 at most: 17.96 s
        Assert.InRange(fluid_conv.fluid_tc2sec_release(-20000), 0.000976, 0.000977); // -12000 at least
    }
}
