using Veltra.Engine.Logging;

namespace Veltra.Engine.UI;

/// <summary>Sends an event to the receivers of one kind on an object or on its nearest ancestor that has some.</summary>
public static class UIEvents
{
    /// <summary>The object at or above <paramref name="start"/> that has an enabled receiver of type <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var node = start; node != null; node = node.Parent)
        {
            if (HasReceiver<T>(node))
                return node;
        }
        return null;
    }

    /// <summary>Calls every enabled receiver of type <typeparamref name="T"/> on <paramref name="target"/>; false when there is none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        // Asked every frame for the selected object, which mostly has no such receiver: that answer allocates nothing.
        if (target is null || !HasReceiver<T>(target))
            return false;
        foreach (var receiver in ReceiversOn<T>(target).ToArray())
        {
            try { call(receiver); }
            catch (Exception e) { Log.Exception(e); }
        }
        return true;
    }

    /// <summary>Finds the receiving object from <paramref name="start"/> upwards and calls its receivers; returns that object or null.</summary>
    public static SceneObject? Bubble<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindReceiver<T>(start);
        Execute(target, call);
        return target;
    }

    private static bool HasReceiver<T>(SceneObject node) where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private static IEnumerable<T> ReceiversOn<T>(SceneObject node) where T : class =>
        node.Components.Where(c => c.IsActiveAndEnabled).OfType<T>();
}
