namespace Tarvo;

/// <summary>A loaded scene: a name and the objects created while it was active.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Scene
{
    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    /// <summary>The name the scene was registered and loaded under ("" for the initial empty scene).</summary>
    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>False once another scene replaced it.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The live objects at the root of this scene, in creation order.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var result = new List<GameObject>();
        foreach (var go in Engine.World.Objects)
        {
            if (go.Scene == this && go.Transform.Parent is null && !go.IsDestroyed && !go.IsDestroying) result.Add(go);
        }
        return [.. result];
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
