namespace Sorvane.Touch;

/// <summary>What a touch does to a touchable object in a frame.</summary>
public enum TouchAction
{
    /// <summary>A finger or the mouse landed on the object.</summary>
    Begin = 0,

    /// <summary>The finger or the mouse left the object, or lifted.</summary>
    End = 1,

    /// <summary>The finger or the mouse is still on the object.</summary>
    Continue = 2,
}
