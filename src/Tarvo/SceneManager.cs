using Tarvo.Logging;

namespace Tarvo;

/// <summary>
/// Scenes registered by name with a builder that creates their objects, and loaded by name. Loading tears the
/// previous scene down first: every component of it gets OnDisable, then OnDestroy (objects kept with
/// <see cref="EngineObject.KeepAcrossScenes"/> survive).
/// </summary>
/// <remarks>
/// Main thread only. Registrations are settings of the current world and survive <see cref="Engine.Reset"/>; a
/// host starts with those of the world it was made in. <see cref="Clear"/> removes them.
/// </remarks>
public static class SceneManager
{
    private static Dictionary<string, Action<Scene>> Builders => Engine.World.Settings.SceneBuilders;

    /// <summary>The scene objects are created in.</summary>
    public static Scene ActiveScene => Engine.World.ActiveScene;

    /// <summary>The registered scene names, sorted.</summary>
    public static IReadOnlyList<string> SceneNames
    {
        get
        {
            var builders = Builders;
            lock (builders)
            {
                var names = new List<string>(builders.Keys);
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    /// <summary>Raised after a scene was loaded and built. Handlers are dropped by <see cref="Engine.Reset"/>.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Engine.World.SceneLoaded += value;
        remove => Engine.World.SceneLoaded -= value;
    }

    /// <summary>Registers (or replaces) the scene <paramref name="name"/>; <paramref name="builder"/> creates its objects when it loads.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        var builders = Builders;
        lock (builders) { builders[name] = builder; }
    }

    /// <summary>Whether a scene of this name is registered.</summary>
    public static bool IsRegistered(string name)
    {
        var builders = Builders;
        lock (builders) { return name is not null && builders.ContainsKey(name); }
    }

    /// <summary>Removes every registration.</summary>
    public static void Clear()
    {
        var builders = Builders;
        lock (builders) { builders.Clear(); }
    }

    /// <summary>
    /// Loads the scene <paramref name="name"/>: at the end of the current frame when called during one, at once otherwise.
    /// </summary>
    /// <returns>False, with an error logged, when no such scene is registered.</returns>
    public static bool LoadScene(string name)
    {
        Action<Scene>? builder;
        var builders = Builders;
        lock (builders) { builders.TryGetValue(name ?? string.Empty, out builder); }
        if (builder is null)
        {
            Log.Error("Scene '" + name + "' is not registered");
            return false;
        }
        Engine.World.RequestSceneLoad(name!, builder);
        return true;
    }
}
