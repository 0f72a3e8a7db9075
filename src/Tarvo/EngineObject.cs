using System.Diagnostics.CodeAnalysis;

namespace Tarvo;

/// <summary>
/// Base of everything that lives in the engine's world: game objects and their components.
/// Holds the name and the static operations to create, find and destroy objects.
/// </summary>
/// <remarks>Main thread only, like every engine object.</remarks>
public abstract class EngineObject
{
    private protected EngineObject()
    {
    }

    /// <summary>The object's name (for a component, its game object's name).</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (or its world was reset).</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>True once <see cref="Destroy(EngineObject?, double)"/> was called, until and after the destruction happens.</summary>
    public bool IsDestroying { get; private protected set; }

    /// <summary>Destroys an object or a component at the end of the current frame (at once outside a frame).</summary>
    /// <remarks>Its routines end now; OnDisable and OnDestroy run when the destruction happens. Null or destroyed objects are ignored.</remarks>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0);

    /// <summary>Destroys an object or a component after <paramref name="delaySeconds"/> of engine time.</summary>
    public static void Destroy(EngineObject? obj, double delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying) return;
        if (delaySeconds > 0)
        {
            Scheduler.Invoke(() => Destroy(obj), delaySeconds);
            return;
        }
        Engine.World.RequestDestroy(obj);
    }

    /// <summary>Destroys an object or a component now, whatever the frame is doing.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.World.DestroyNow(obj);
    }

    /// <summary>Keeps the root of <paramref name="obj"/> alive across scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        go.Transform.Root.gameObject.MoveToScene(Engine.World.PersistentScene);
    }

    /// <summary>Clones a game object with its children and components; the clone is placed under <paramref name="parent"/> (kept at the original's world position when no parent is given).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent);
    }

    /// <summary>Clones the game object of a component and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var owner = original.gameObject;
        int index = owner.IndexOfComponent(original);
        var clone = ObjectCloner.Clone(owner, parent);
        return (T)clone.ComponentAt(index);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the world, in creation order.</summary>
    /// <param name="includeInactive">Also look at objects that are not active in the hierarchy.</param>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var list = Engine.World.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && IsFindable(c, includeInactive)) return t;
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the world, in creation order.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var list = Engine.World.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && IsFindable(c, includeInactive)) result.Add(t);
        }
        return [.. result];
    }

    /// <summary>Tries to find the first live component of type <typeparamref name="T"/>.</summary>
    public static bool TryFindFirst<T>([NotNullWhen(true)] out T? found, bool includeInactive = false) where T : class
    {
        found = FindFirst<T>(includeInactive);
        return found is not null;
    }

    private static bool IsFindable(Component c, bool includeInactive) =>
        !c.IsDestroyed && !c.IsDestroying && (includeInactive || c.gameObject.ActiveInHierarchy);

    /// <inheritdoc/>
    public override string ToString() => Name + " (" + GetType().Name + ")";
}
