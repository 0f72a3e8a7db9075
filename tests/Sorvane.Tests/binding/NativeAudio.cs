using System.Runtime.InteropServices;
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>The real plugin from build/native (scripts/build-native.sh), and SDL's environment for it.</summary>
internal static partial class NativeAudio
{
    private static readonly Lazy<OboeFunctions> Table = new(() =>
        NativeLoader.TryLoad(null, out string? problem)
        ?? throw new InvalidOperationException("The audio plugin is needed (run scripts/build-native.sh): " + problem));

    public static OboeFunctions Api => Table.Value;

    /// <summary>Sets a variable in the process's C environment, where SDL reads it (.NET keeps its own copy).</summary>
    public static void SetEnvironment(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Waits up to 10 s for a condition another thread makes true.</summary>
    public static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
