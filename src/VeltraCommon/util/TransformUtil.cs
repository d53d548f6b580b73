using System.Numerics;
using Veltra.Engine;

namespace VeltraCommon.Util;

/// <summary>
/// Lookups of children and components below a scene object by path ("a/b/c"; empty means the object
/// itself) and by type name. Scene objects carry their own placement, so they also serve where a
/// placement ("transform") is asked for. Main thread only.
/// </summary>
public static class TransformUtil
{
    public static Component getComponent(SceneObject parent, string path, string component) =>
        Resolve(parent, path)?.GetComponent(component);

    public static Component getComponent(Component parent, string path, string component) =>
        getComponent(parent?.SceneObject, path, component);

    public static T getComponent<T>(SceneObject parent, string path) where T : class => Resolve(parent, path)?.GetComponent<T>();

    public static SceneObject getChildObj(SceneObject parent, string path) => Resolve(parent, path);

    public static SceneObject getChildTrans(SceneObject parent, string path) => Resolve(parent, path);

    /// <summary>A new component of the named type on the resolved object; null after a log when either is not found.</summary>
    public static Component addComponent(SceneObject parent, string path, string component)
    {
        var target = Resolve(parent, path);
        if (target is null)
            return null;
        var type = findType(component);
        if (type is null)
        {
            Debugger.LogError("class " + component + " not found.");
            return null;
        }
        return target.AddComponent(type);
    }

    /// <summary>
    /// The concrete component type of that name: looked up in this library first, then by the runtime's
    /// qualified-name lookup, then in every loaded assembly in load order; null when none has it.
    /// </summary>
    public static Type findType(string qualifiedTypeName)
    {
        if (string.IsNullOrEmpty(qualifiedTypeName))
            return null;
        return Candidates(qualifiedTypeName).FirstOrDefault(IsConcreteComponent);
    }

    /// <summary>Activates <paramref name="go"/>, puts it under <paramref name="parent"/>, and resets its local position and scale.</summary>
    public static void setChildParent(SceneObject parent, SceneObject go, bool worldPositionStays)
    {
        if (EngineObject.IsMissing(go))
            return;
        go.SetActive(true);
        go.SetParent(parent, worldPositionStays);
        go.LocalPosition = Vector3.Zero;
        go.LocalScale = Vector3.One;
    }

    private static SceneObject Resolve(SceneObject parent, string path)
    {
        if (EngineObject.IsMissing(parent))
            return null;
        var found = string.IsNullOrEmpty(path) ? parent : parent.Find(path);
        if (found is null)
            Debugger.LogError(parent.Name + " has no child named " + path);
        return found;
    }

    private static IEnumerable<Type> Candidates(string name)
    {
        yield return typeof(TransformUtil).Assembly.GetType(name);
        yield return SafeTypeLookup(name);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            yield return assembly.GetType(name);
    }

    private static Type SafeTypeLookup(string name)
    {
        try
        {
            return Type.GetType(name);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
        {
            return null;
        }
    }

    private static bool IsConcreteComponent(Type type) => type != null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;
}
