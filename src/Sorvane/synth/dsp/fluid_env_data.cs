namespace Sorvane.Synth.Dsp;

/// <summary>One envelope section: each step the value becomes coeff × value + incr, for at most count steps, within min..max.</summary>
public struct fluid_env_data
{
    /// <summary>Steps (blocks) of the section.</summary>
    public uint count;

    /// <summary>Factor on the value at each step.</summary>
    public float coeff;

    /// <summary>Added to the value at each step.</summary>
    public float incr;

    /// <summary>Lower bound; reaching it ends the section.</summary>
    public float min;

    /// <summary>Upper bound; passing it ends the section.</summary>
    public float max;

    /// <summary>Sets all five values.</summary>
    public void Set(uint count, float coeff, float incr, float min, float max)
    {
        this.count = count;
        this.coeff = coeff;
        this.incr = incr;
        this.min = min;
        this.max = max;
    }
}
