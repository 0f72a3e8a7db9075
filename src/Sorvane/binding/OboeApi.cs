using Tarvo.Logging;

namespace Sorvane.Binding;

/// <summary>Which function table new binding objects use. The native plugin by default.</summary>
/// <remarks>Changed on the main thread before objects are created; objects keep the table they were made with.</remarks>
internal static class OboeApi
{
    private static readonly Lock Gate = new();
    private static OboeFunctions? _current;
    private static OboeFunctions? _offline;

    /// <summary>The table in use; the native plugin is looked for on first use.</summary>
    public static OboeFunctions Current => Volatile.Read(ref _current) ?? LoadDefault();

    /// <summary>The offline backend's table, built once.</summary>
    public static OboeFunctions Offline
    {
        get
        {
            lock (Gate)
            {
                return _offline ??= OboeFunctions.Load("offline", Resolver(OfflineExports.Addresses()), out _)!;
            }
        }
    }

    /// <summary>Makes <paramref name="table"/> the one new objects use.</summary>
    public static void Install(OboeFunctions table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (Gate) { Volatile.Write(ref _current, table); }
    }

    internal static Func<string, nint> Resolver(Dictionary<string, nint> addresses) =>
        name => addresses.TryGetValue(name, out nint p) ? p : 0;

    private static OboeFunctions LoadDefault()
    {
        OboeFunctions table = NativeLoader.TryLoad(null, out string? problem) ?? Unavailable(problem);
        lock (Gate)
        {
            if (_current is null) Volatile.Write(ref _current, table);
            return _current;
        }
    }

    /// <summary>Without the plugin every stream fails to open with <see cref="Result.ErrorNoService"/>; nothing crashes.</summary>
    private static OboeFunctions Unavailable(string? problem)
    {
        Log.Warning("Audio plugin oboetarvo not available (" + problem + "); audio streams will not open");
        var addresses = OfflineExports.Addresses();
        addresses["O_AudioStreamBuilder_openStream"] = OfflineExports.UnavailableOpenStreamAddress;
        return OboeFunctions.Load("unavailable", Resolver(addresses), out _)!;
    }
}
