using System.Runtime.CompilerServices;

namespace Sorvane.Synth.Dsp;

/// <summary>The seven sections of one envelope, held inside the voice (no separate array to reach per block).</summary>
[InlineArray(7)]
public struct fluid_env_sections
{
    private fluid_env_data _first;
}
