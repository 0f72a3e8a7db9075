namespace Sorvane.Bench;

/// <summary>A benchmark the runner finds by reflection; it prints its own figures.</summary>
public interface IBenchmark
{
    /// <summary>Name given on the command line.</summary>
    string Name { get; }

    /// <summary>What it measures, one line.</summary>
    string Summary { get; }

    /// <summary>Runs and prints its figures; returns the exit code (non-zero when a target is missed or an input is missing).</summary>
    int Run(string[] args);
}
