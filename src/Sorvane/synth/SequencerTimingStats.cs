namespace Sorvane.Synth;

/// <summary>Timings of the file sequencer shown in the statistics text, ms.</summary>
/// <param name="Delta">Time between the last two steps that handed out events.</param>
/// <param name="Min">Shortest delta.</param>
/// <param name="Max">Longest delta.</param>
/// <param name="Average">Average delta.</param>
/// <param name="Read">Time spent reading events in the last step.</param>
/// <param name="Treat">Time spent playing them.</param>
/// <param name="TimeBetween">Time between two steps.</param>
public readonly record struct SequencerTimingStats(double Delta, double Min, double Max, double Average, double Read, double Treat, double TimeBetween);
