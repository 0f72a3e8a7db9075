using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Touch;

/// <summary>
/// One control of a touch synth: the touch's place along <see cref="Axe"/> sets a generator of the sounding notes
/// between <see cref="Min"/> and <see cref="Max"/>, given in 0..1 of the generator's range.
/// </summary>
public sealed class SYNOTouchControlSynth
{
    /// <summary>The axis of the object's box read.</summary>
    public TouchAxe Axe;

    /// <summary>What the control changes.</summary>
    public TouchControlSynth Control;

    /// <summary>The value at the lower face, 0..1 of the generator's range.</summary>
    public float Min;

    /// <summary>The value at the upper face, 0..1 of the generator's range.</summary>
    public float Max;
}
