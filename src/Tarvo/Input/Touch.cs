using System.Numerics;

namespace Tarvo.Input;

/// <summary>One finger on the screen in the current frame.</summary>
/// <param name="FingerId">Stable number of the finger while it is down.</param>
/// <param name="Position">Screen position in GUI pixels, origin top-left.</param>
/// <param name="Phase">Phase in this frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
