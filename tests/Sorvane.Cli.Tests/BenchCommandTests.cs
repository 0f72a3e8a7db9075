/*
 * Runs the bench command through Cli.Run and checks its two outcomes: the JSON report of a good
 * run, and a non-zero exit with a single line of error for bad arguments.
 */
using System.Text.Json;

namespace Sorvane.Cli.Tests;

public sealed class BenchCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => Cli.Run(args);

    [Fact]
    public void Synth_bench_reports_every_interpolation_with_and_without_effects()
    {
        var (code, output, _) = Run("bench", "synth", "--voices", "8", "--seconds", "0.01", "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var results = doc.RootElement.GetProperty("results").EnumerateArray().ToList();
        // Four interpolations, each with and without effects, make 4 × 2 = 8 rows. This 8 has
        // nothing to do with the 8 voices asked for.
        Assert.Equal(8, results.Count);
        // Distinct keeps the order of first appearance, so the order of the modes is pinned as
        // well.
        Assert.Equal(["none", "linear", "cubic", "order7"], results.Select(r => r.GetProperty("interp").GetString()).Distinct());
        Assert.All(results, r => Assert.Equal(8, r.GetProperty("voices").GetInt32()));
        Assert.All(results, r => Assert.True(r.GetProperty("voiceSamplesPerSecond").GetDouble() > 0));
        Assert.True(doc.RootElement.TryGetProperty("bytesPerBlockMax", out _));
    }

    [Theory]
    [InlineData("bench")]
    [InlineData("bench", "voices")]
    [InlineData("bench", "synth", "--voices", "0")]
    [InlineData("bench", "synth", "--voices", "many")]
    [InlineData("bench", "synth", "--fast")]
    public void Bad_bench_arguments_fail_with_one_line(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        Assert.StartsWith("sorvane: bench", err, StringComparison.Ordinal);
        Assert.Single(err.Trim().Split('\n'));
    }
}
