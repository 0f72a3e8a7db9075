using System.Runtime.CompilerServices;
using Sorvane.Binding;

namespace Sorvane.Tests;

/// <summary>
/// Every synthesizer a test starts opens its output stream. On the offline backend such a stream moves only when a
/// test pumps it, so tests that render blocks themselves stay deterministic; tests of the real plugin name it.
/// </summary>
internal static class OfflineAudioByDefault
{
#pragma warning disable CA2255 // the test assembly's one start-up hook, on purpose
    [ModuleInitializer]
    internal static void Select() => AudioBackend.UseOffline();
#pragma warning restore CA2255
}
