using System.Globalization;
using Sorvane.Synth.Dsp;

namespace Sorvane.Cli.Commands;

/// <summary>The options of <c>sorvane render</c> and <c>sorvane play</c>.</summary>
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

    /// <summary>Longest piece a render takes on, in seconds (2 hours unless <c>--max-duration</c> says otherwise).</summary>
    public double MaxDuration = DefaultMaxDuration;

    /// <summary>The render limit without <c>--max-duration</c>: two hours.</summary>
    public const double DefaultMaxDuration = 2 * 3600;

    /// <summary>Reads the arguments; null with <paramref name="error"/> set when they are not valid.</summary>
    public static PlayerOptions? Parse(string[] args, bool render, out string? error)
    {
        var o = new PlayerOptions();
        var files = new List<string>();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--soundfont" or "--sf":
                    o.SoundFont = Value() ?? "";
                    break;
                case "--resources":
                    o.Resources = Value();
                    break;
                case "--reverb":
                    o.Reverb = true;
                    break;
                case "--chorus":
                    o.Chorus = true;
                    break;
                case "--quiet" or "-q":
                    o.Quiet = true;
                    break;
                case "--out" or "-o" when render:
                    o.Out = Value();
                    break;
                case "--max-duration" when render:
                    if (DurationText.Parse(Value()) is not { } limit)
                    {
                        error = "--max-duration must be a duration such as 7200, 90m, 3h, 2d or 2:30:00";
                        return null;
                    }
                    o.MaxDuration = limit;
                    break;
                case "--pcm16" when render:
                    o.Pcm16 = true;
                    break;
                case "--rate":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Rate) || o.Rate < 12000 || o.Rate > 96000)
                    {
                        error = "--rate must be a whole number of Hz from 12000 to 96000";
                        return null;
                    }
                    break;
                case "--interp":
                    string? mode = Value();
                    switch (mode)
                    {
                        case "none": o.Interpolation = fluid_interp.None; break;
                        case "linear": o.Interpolation = fluid_interp.Linear; break;
                        case "cubic": o.Interpolation = fluid_interp.Cubic; break;
                        case "order7": o.Interpolation = fluid_interp.Order7; break;
                        default:
                            error = "--interp must be none, linear, cubic or order7";
                            return null;
                    }
                    break;
                default:
                    if (a.StartsWith('-') && a.Length > 1)
                    {
                        error = "unknown option '" + a + "'";
                        return null;
                    }
                    files.Add(a);
                    break;
            }
        }
        if (files.Count != 1)
        {
            error = "expected one MIDI FILE";
            return null;
        }
        if (o.SoundFont.Length == 0)
        {
            error = "missing --soundfont SF (an SF2 file or the name of a packaged SoundFont)";
            return null;
        }
        if (render && o.Out is { Length: 0 })
        {
            error = "--out needs a file name";
            return null;
        }
        o.File = files[0];
        return o;
    }
}
