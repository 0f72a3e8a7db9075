using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Sorvane.Cli.Commands;

/// <summary>Arguments and options that several commands share, and parsers of bounded numbers with plain errors.</summary>
internal static class CliOptions
{
    /// <summary>A required positional argument shown as <paramref name="name"/> in the usage.</summary>
    public static Argument<string> Path(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.ExactlyOne };

    /// <summary><c>--json</c>: one JSON object on standard output instead of text.</summary>
    public static Option<bool> Json() => new("--json") { Description = "Print one JSON object instead of text" };

    /// <summary>The option's value as a whole number in [<paramref name="min"/>, <paramref name="max"/>], else <paramref name="error"/>.</summary>
    public static int? ParseInt(ArgumentResult result, int min, int max, string error)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
            return v;
        result.AddError(error);
        return null;
    }

    /// <summary>The option's value as a number in [<paramref name="min"/>, <paramref name="max"/>], else <paramref name="error"/>.</summary>
    public static double? ParseDouble(ArgumentResult result, double min, double max, string error)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Tokens.Count == 1 && double.TryParse(result.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max)
            return v;
        result.AddError(error);
        return null;
    }
}
