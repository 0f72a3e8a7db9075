using System.Globalization;

namespace Sorvane.Cli.Commands;

/// <summary>Durations as the command line reads and prints them: <c>90</c> or <c>90s</c>, <c>45m</c>, <c>2h</c>, <c>3d</c>, <c>1:30:00</c>.</summary>
internal static class DurationText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Seconds of <paramref name="text"/>, or null when it is not a positive duration.</summary>
    public static double? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        double seconds;
        if (text.Contains(':', StringComparison.Ordinal))
        {
            string[] parts = text.Split(':');
            if (parts.Length > 3) return null;
            seconds = 0;
            foreach (string p in parts)
            {
                if (!double.TryParse(p, NumberStyles.Float, Inv, out double v) || v < 0) return null;
                seconds = seconds * 60 + v;
            }
        }
        else
        {
            double unit = char.ToLowerInvariant(text[^1]) switch { 's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400, _ => 0 };
            string number = unit == 0 ? text : text[..^1];
            if (unit == 0) unit = 1;
            if (!double.TryParse(number, NumberStyles.Float, Inv, out double v)) return null;
            seconds = v * unit;
        }
        return double.IsFinite(seconds) && seconds > 0 ? seconds : null;
    }

    /// <summary>A duration for people: <c>12.5 s</c>, <c>1:02:03</c>, <c>16 days 0:21:45</c>.</summary>
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds)) return "without end";
        if (seconds < 60) return seconds.ToString("0.#", Inv) + " s";
        if (seconds >= 1e6 * 86400) return (seconds / (365.25 * 86400)).ToString("0.###e0", Inv) + " years";
        long whole = (long)Math.Round(seconds);
        long days = whole / 86400, rest = whole % 86400;
        string clock = string.Format(Inv, "{0}:{1:00}:{2:00}", rest / 3600, rest / 60 % 60, rest % 60);
        return days == 0 ? clock : string.Format(Inv, "{0} day{1} {2}", days, days == 1 ? "" : "s", clock);
    }

    /// <summary>A value of <c>--max-duration</c> that allows <paramref name="seconds"/>: whole hours, or whole days past a few.</summary>
    public static string Allowing(double seconds)
    {
        double hours = Math.Ceiling(seconds / 3600);
        return hours <= 72 ? hours.ToString("0", Inv) + "h" : Math.Ceiling(seconds / 86400).ToString("0", Inv) + "d";
    }
}
