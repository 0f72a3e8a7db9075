namespace Tarvo;

// The engine-side half of a game object: attaching components, activation and destruction.
public sealed partial class GameObject
{
    internal int IndexOfComponent(Component component) => _components.IndexOf(component);

    internal Component ComponentAt(int index) => _components[index];

    /// <summary>Sets the active flag without calling anything (used while cloning).</summary>
    internal void SetActiveRaw(bool active) => _activeSelf = active;

    internal void Attach(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        World.Components.Add(component);
        if (ActiveInHierarchy && !IsDestroying) component.RefreshState();
    }

    internal void Detach(Component component) => _components.Remove(component);

    /// <summary>Brings every component of this object and its descendants in line with the active flags.</summary>
    internal void RefreshActivation()
    {
        // Components are walked by index: a callback may add components to this object.
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshState();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActivation();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.gameObject.MoveToScene(scene);
    }

    internal void MarkDestroying()
    {
        IsDestroying = true;
        World.Scheduler.StopOwnedBy(this);
        foreach (var c in _components)
        {
            if (!c.IsDestroyed) c.MarkDestroying();
        }
        foreach (var child in Transform.Children) child.gameObject.MarkDestroying();
    }

    /// <summary>OnDisable of every live component in this hierarchy (parents first).</summary>
    internal void DisableAll()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].DisableForTeardown();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.DisableAll();
    }

    /// <summary>OnDestroy of every awoken component in this hierarchy (parents first), then marks it all destroyed.</summary>
    internal void DestroyAll()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].DestroyForTeardown();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.DestroyAll();
        IsDestroyed = true;
        IsDestroying = true;
    }

    /// <summary>Marks the object dead without calling anything (the world was reset).</summary>
    internal void Abandon()
    {
        IsDestroying = true;
        IsDestroyed = true;
        foreach (var c in _components) c.Abandon();
    }
}
