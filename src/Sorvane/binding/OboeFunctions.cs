namespace Sorvane.Binding;

/// <summary>
/// The audio plugin's C functions, as unmanaged function pointers looked up by name. One table per backend
/// (the native library, the offline backend, or a test's fake); every binding object keeps the table it was
/// made with.
/// </summary>
/// <remarks>Immutable once loaded; any thread may call through it.</remarks>
internal sealed unsafe partial class OboeFunctions
{
    /// <summary>Name of the backend this table reaches ("native", "offline", ...), for log lines.</summary>
    public string Backend { get; private set; } = "";

    /// <summary>
    /// A table of the functions <paramref name="resolve"/> finds by C name, or null with the first name it does
    /// not know in <paramref name="missing"/>. The fields and their binding are written from the plugin's header
    /// by tools/native_tables.py (OboeFunctions.Table.cs).
    /// </summary>
    public static OboeFunctions? Load(string backend, Func<string, nint> resolve, out string? missing)
    {
        var t = new OboeFunctions { Backend = backend };
        missing = Bind(t, resolve);
        return missing is null ? t : null;
    }

    /// <summary>A copy of this table, for tests that replace a few functions.</summary>
    public OboeFunctions Clone(string backend)
    {
        var t = (OboeFunctions)MemberwiseClone();
        t.Backend = backend;
        return t;
    }
}
