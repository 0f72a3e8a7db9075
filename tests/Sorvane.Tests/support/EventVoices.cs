using Sorvane.Midi;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests;

/// <summary>The synthesizer's voices behind an event's list, for tests that look inside them.</summary>
internal static class EventVoices
{
    /// <summary>The <paramref name="index"/>th voice the event started.</summary>
    public static fluid_voice Voice(this SYNOEvent e, int index = 0) => (fluid_voice)e.Voices![index];
}
