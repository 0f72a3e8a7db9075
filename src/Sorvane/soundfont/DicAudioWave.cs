namespace Sorvane.SoundFont;

/// <summary>Process-wide cache from sample name to sample header, for samples whose audio was loaded separately.</summary>
/// <remarks>Filled and reset on the main thread while no synthesizer plays; read by the synthesizers.</remarks>
public static class DicAudioWave
{
    private static Dictionary<string, HiSample>? s_waves;

    /// <summary>Starts a new empty cache.</summary>
    public static void Init() => s_waves = new Dictionary<string, HiSample>(StringComparer.Ordinal);

    /// <summary>True when the cache exists and holds something.</summary>
    public static bool Check() => s_waves is { Count: > 0 };

    /// <summary>Number of samples held.</summary>
    public static int Count => s_waves?.Count ?? 0;

    /// <summary>Adds a sample under its name unless the name is already there.</summary>
    public static void Add(HiSample sample)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(sample);
            (s_waves ??= new Dictionary<string, HiSample>(StringComparer.Ordinal)).TryAdd(sample.Name, sample);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>True when a sample of that name is held.</summary>
    public static bool Exist(string name) => name is not null && s_waves is not null && s_waves.ContainsKey(name);

    /// <summary>The sample of that name, or null.</summary>
    public static HiSample? Get(string name) => name is not null && s_waves is not null && s_waves.TryGetValue(name, out HiSample? s) ? s : null;

    /// <summary>The sample of that name, or null.</summary>
    public static HiSample? GetWave(string name) => Get(name);
}
