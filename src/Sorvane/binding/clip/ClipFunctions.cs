namespace Sorvane.Binding.Clip;

/// <summary>
/// The plugin's clip-layer C functions (mixing source, clip, clip renderer, recorder), as unmanaged function
/// pointers looked up by name. One table per backend: the native library or the offline backend.
/// </summary>
/// <remarks>Immutable once loaded; any thread may call through it.</remarks>
internal sealed unsafe partial class ClipFunctions
{
    /// <summary>Name of the backend this table reaches ("native", "offline", ...).</summary>
    public string Backend { get; private set; } = "";

    /// <summary>
    /// Fills a table through <paramref name="resolve"/> (name → function address, 0 when absent). The fields and
    /// their binding are written from the clip header by tools/native_tables.py (ClipFunctions.Table.cs).
    /// </summary>
    /// <returns>The table, or null with the first missing name in <paramref name="missing"/>.</returns>
    public static ClipFunctions? Load(string backend, Func<string, nint> resolve, out string? missing)
    {
        var t = new ClipFunctions { Backend = backend };
        missing = Bind(t, resolve);
        return missing is null ? t : null;
    }
}
