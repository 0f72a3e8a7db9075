using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Touch;

/// <summary>One control of a touch note: the touch's place along <see cref="Axe"/> chooses the note or the velocity between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class SYNOTouchControlNote
{
    /// <summary>The axis of the object's box read.</summary>
    public TouchAxe Axe;

    /// <summary>What the control chooses.</summary>
    public TouchControlNote Control;

    /// <summary>The value at the lower face.</summary>
    public float Min;

    /// <summary>The value at the upper face.</summary>
    public float Max;

    /// <summary>Kept for the screens' data; the touch note does not read it.</summary>
    public bool InitOnly;
}
