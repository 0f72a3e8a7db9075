using Sorvane.Platform;
using Tarvo;

namespace Sorvane.Demo.App;

/// <summary>The app's one audio listener, on the shell's object: where spatial sound is heard from.</summary>
public sealed class DemoListener : Component, IAudioListener
{
}
