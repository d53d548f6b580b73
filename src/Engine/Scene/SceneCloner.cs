using System.Reflection;

namespace Veltra.Engine;

/// <summary>
/// Deep copy of a subtree. Component fields are copied one by one; a field that refers to an
/// object or component inside the copied subtree is pointed at its copy. Arrays and lists get
/// their own copy (elements remapped the same way), so the clone never shares them with the
/// original; other objects are shared, unless a component's OnCloned takes its own copy.
/// </summary>
internal static class SceneCloner
{
    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        if (EngineObject.IsMissing(original))
            throw new ArgumentNullException(nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component Source, Component Copy)>();
        // The tree as it is before copying: a copy placed inside its original must not be copied in turn.
        var children = new Dictionary<SceneObject, SceneObject[]>(ReferenceEqualityComparer.Instance);
        TakeChildren(original, children);
        var copy = CopyTree(original, parent, children, map, pending);
        foreach (var (source, target) in pending)
            CopyFields(source, target, map);
        foreach (var (_, target) in pending)
            target.RunCloned();
        foreach (var (_, target) in pending)
        {
            if (target.SceneObject.ActiveInHierarchy)
                target.Activate();
        }
        return copy;
    }

    private static void TakeChildren(SceneObject node, Dictionary<SceneObject, SceneObject[]> into)
    {
        var children = node.Children.ToArray();
        into[node] = children;
        foreach (var child in children)
            TakeChildren(child, into);
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<SceneObject, SceneObject[]> children,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pending)
    {
        var copy = new SceneObject(source.Name, parent)
        {
            LocalPosition = source.LocalPosition,
            LocalEulerAngles = source.LocalEulerAngles,
            LocalScale = source.LocalScale,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
            copy.SetActive(false);
        map[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.Destroyed)
                continue;
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.SceneObject = copy;
            clone.Enabled = component.Enabled;
            map[component] = clone;
            pending.Add((component, clone));
        }
        foreach (var child in children[source])
            CopyTree(child, copy, children, map, pending);
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        for (var type = source.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                field.SetValue(target, CopyValue(field.GetValue(source), map));
            }
        }
        target.SceneObject.AttachCloned(target);
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject reference:
                return map.TryGetValue(reference, out var mapped) ? mapped : reference;
            case Array array when array.Rank == 1:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            case System.Collections.IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (System.Collections.IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    listCopy.Add(CopyValue(item, map));
                return listCopy;
            default:
                return value;
        }
    }
}
