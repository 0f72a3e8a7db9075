using System.Globalization;
using System.Text;

namespace Sorvane.Cli.Commands;

/// <summary>Figures and texts as the commands print them for people.</summary>
public static class CliText
{
    /// <summary>A duration as m:ss.mmm (h:mm:ss.mmm from an hour on).</summary>
    public static string Duration(double milliseconds)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, Math.Round(milliseconds)));
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}.{3:000}", (int)t.TotalHours, t.Minutes, t.Seconds, t.Milliseconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:000}", (int)t.TotalMinutes, t.Seconds, t.Milliseconds);
    }

    /// <summary>
    /// <paramref name="text"/> on one line: control characters as \n, \r, \t or \xHH, and the backslash doubled, so
    /// every record stays one line for grep and friends.
    /// </summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i]) && text[i] != '\\') i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
