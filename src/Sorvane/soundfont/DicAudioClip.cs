using Tarvo;

namespace Sorvane.SoundFont;

/// <summary>Process-wide cache from sample name to engine audio clip (packaged SoundFonts loaded with their clips).</summary>
/// <remarks>Filled and reset on the main thread.</remarks>
public static class DicAudioClip
{
    private static Dictionary<string, AudioClip>? s_clips;

    /// <summary>Starts a new empty cache.</summary>
    public static void Init() => s_clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);

    /// <summary>True when the cache exists and holds something.</summary>
    public static bool Check() => s_clips is { Count: > 0 };

    /// <summary>Adds a clip under a sample name unless the name is already there.</summary>
    public static void Add(string name, AudioClip clip)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(clip);
            (s_clips ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal)).TryAdd(name, clip);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>True when a clip of that name is held.</summary>
    public static bool Exist(string name) => name is not null && s_clips is not null && s_clips.ContainsKey(name);

    /// <summary>The clip of that name, or null.</summary>
    public static AudioClip? Get(string name) => name is not null && s_clips is not null && s_clips.TryGetValue(name, out AudioClip? c) ? c : null;
}
