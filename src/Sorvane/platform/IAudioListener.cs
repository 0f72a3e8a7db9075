using Tarvo;

namespace Sorvane.Platform;

/// <summary>The scene's audio listener: where the sound is heard from (spatial players measure distances to it).</summary>
public interface IAudioListener
{
    /// <summary>The listener's transform.</summary>
    Transform Transform { get; }
}
