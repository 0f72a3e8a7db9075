namespace Tarvo;

/// <summary>
/// The application's settings that a world carries: its folders, its resources root and the registered scenes.
/// They pass to the world that <see cref="Engine.Reset"/> makes; a host starts with a copy of them.
/// </summary>
/// <remarks>
/// Any thread may read. The folders are guarded by <see cref="Application"/>'s lock, the scenes by their dictionary.
/// </remarks>
internal sealed class WorldSettings
{
    public string? DataPath;
    public string? PersistentDataPath;
    public string? ExternalFilesPath;
    public volatile string? ResourcesRoot;
    public readonly Dictionary<string, Action<Scene>> SceneBuilders = new(StringComparer.Ordinal);

    /// <summary>A copy that changes on its own from here on.</summary>
    public WorldSettings Copy()
    {
        var copy = new WorldSettings
        {
            DataPath = DataPath,
            PersistentDataPath = PersistentDataPath,
            ExternalFilesPath = ExternalFilesPath,
            ResourcesRoot = ResourcesRoot,
        };
        lock (SceneBuilders)
        {
            foreach (var (name, builder) in SceneBuilders) copy.SceneBuilders[name] = builder;
        }
        return copy;
    }
}
