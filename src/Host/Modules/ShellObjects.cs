using Veltra.Engine;

namespace Veltra.Host.Modules;

/// <summary>
/// The scene objects the shell made before a module started. Everything else in the scene is the module's
/// (its screens, and objects it put under the shell's layers), and goes when the module is torn down.
/// </summary>
public sealed class ShellObjects
{
    private readonly HashSet<SceneObject> _objects;

    private ShellObjects(HashSet<SceneObject> objects) => _objects = objects;

    /// <summary>The objects in <paramref name="scene"/> now.</summary>
    public static ShellObjects Of(Scene scene) => new(Walk(scene.Roots).ToHashSet());

    /// <summary>Destroys, at once, every object in <paramref name="scene"/> that was not there when this was taken.</summary>
    public void DestroyOthers(Scene scene)
    {
        foreach (var added in Added(scene.Roots).ToList())
            SceneObject.DestroyNow(added);
    }

    /// <summary>The top-most objects below <paramref name="objects"/> that are not the shell's.</summary>
    private IEnumerable<SceneObject> Added(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            if (!_objects.Contains(o))
                yield return o;
            else
                foreach (var added in Added(o.Children))
                    yield return added;
        }
    }

    private static IEnumerable<SceneObject> Walk(IEnumerable<SceneObject> objects) =>
        objects.SelectMany(o => Walk(o.Children).Prepend(o));
}
