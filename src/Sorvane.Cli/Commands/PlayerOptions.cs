using Sorvane.Synth.Dsp;

namespace Sorvane.Cli.Commands;

/// <summary>The options of <c>sorvane render</c> and <c>sorvane play</c>, as read from the command line.</summary>
internal sealed class PlayerOptions
{
    public string File = "";
    public string SoundFont = "";
    public string? Out;
    public string? Resources;
    public int Rate = 48000;
    public fluid_interp Interpolation = fluid_interp.Linear;
    public bool Reverb;
    public bool Chorus;
    public bool Pcm16;
    public bool Quiet;
    public int Threads = 1;

    /// <summary>Longest piece a render takes on, in seconds (2 hours unless <c>--max-duration</c> says otherwise).</summary>
    public double MaxDuration = DefaultMaxDuration;

    /// <summary>The render limit without <c>--max-duration</c>: two hours.</summary>
    public const double DefaultMaxDuration = 2 * 3600;
}
