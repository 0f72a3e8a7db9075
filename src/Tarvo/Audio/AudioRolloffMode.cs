namespace Tarvo.Audio;

/// <summary>How a 3D source's level falls with its distance to the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full level up to the minimum distance, then minDistance / distance, held from the maximum distance on.</summary>
    Logarithmic = 0,

    /// <summary>Straight line from full level at the minimum distance to silence at the maximum distance.</summary>
    Linear = 1,
}
