/*
 * Copies a hierarchy in two passes that share one map from each source object, transform and
 * component to its copy. Shell first recurses through the tree, building inactive copies and
 * filling the map and the pair lists; Clone then copies fields through CopyFields and CopyValue,
 * which look references up in the map. The map must be complete before the first field is copied,
 * because a field may refer to a component or child that comes later in the tree.
 */
using System.Collections;
using System.Reflection;

namespace Tarvo;

/// <summary>
/// Clones a game object with its children and components. A component's public fields are copied (arrays and
/// lists as new collections); references to objects, components and transforms inside the cloned hierarchy are
/// pointed at their clones. The clones wake up (Awake, OnEnable) only once everything is copied.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
#pragma warning disable CA1513 // the message names the destroyed object, which ThrowIf cannot
        if (original.IsDestroyed) throw new ObjectDisposedException(original.Name);
#pragma warning restore CA1513
        // Keys compare by reference, so two components that count as equal through an Equals
        // override still get separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var objects = new List<(GameObject Source, GameObject Copy)>();
        var root = Shell(original, original.Name + "(Clone)", map, pairs, objects);
        // Without a parent, Position and Rotation replace the local values Shell copied; the scale
        // stays the source's LocalScale.
        if (parent is null)
        {
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
        }
        else
        {
            root.Transform.SetParent(parent, false);
        }
        foreach (var (source, copy) in pairs)
        {
            CopyFields(source, copy, map);
            // Runs after this pair's public fields are set, so it can override them; copies later
            // in the list still hold their constructor values.
            if (copy is ICopiesSettings settings) settings.CopySettingsFrom(source);
        }
        // Raw flags go in first for the whole tree, then one refresh from the root acts on them,
        // so a child inactive in the source stays inactive.
        foreach (var (source, copy) in objects) copy.SetActiveRaw(source.ActiveSelf);
        root.RefreshActivation();
        return root;
    }

    private static GameObject Shell(GameObject source, string name, Dictionary<object, object> map,
        List<(Component, Component)> pairs, List<(GameObject, GameObject)> objects)
    {
        var copy = new GameObject(name);
        copy.SetActiveRaw(false); // nothing wakes up before every field is in place
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        objects.Add((source, copy));
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component's runtime type; without
            // one this throws and the cloning stops.
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            clone.Enabled = component.Enabled;
            copy.Attach(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var childCopy = Shell(child.gameObject, child.gameObject.Name, map, pairs, objects);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        // DeclaredOnly yields one level's fields, so walking the base types visits each field
        // once. Fields declared by Component itself, non-public fields and properties keep what
        // construction and Shell gave them.
        for (var type = source.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral) continue;
                field.SetValue(copy, CopyValue(field.GetValue(source), map));
            }
        }
    }

    /// <summary>
    /// A reference with no map entry is kept: a list holding a cloned child and an outside object
    /// becomes a new list of the child's clone and that same outside object.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                // The clone is shallow, so only reference elements need remapping; an array nested
                // inside stays shared with the source.
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        var item = arrayCopy.GetValue(i);
                        if (item is EngineObject or Transform && map.TryGetValue(item, out var m)) arrayCopy.SetValue(m, i);
                    }
                }
                return arrayCopy;
            // Matches List<T> exactly; a derived list or another collection falls to the default
            // case and stays shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(item is EngineObject or Transform && map.TryGetValue(item, out var m) ? m : item);
                }
                return listCopy;
            default:
                return value;
        }
    }
}
