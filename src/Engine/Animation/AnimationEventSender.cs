/*
 * Finds the method for an event on each live component by reflection, remembers the result per
 * type and name, and calls it; an event that no component takes is logged as a warning.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Animation;

/// <summary>
/// Delivers a clip's event: calls the method of the event's name on every component of the playing
/// object that has one, with the text parameter (a method without parameters is called without it).
/// </summary>
internal static class AnimationEventSender
{
    /// <summary>
    /// Null is stored too, so a type without the method is searched only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static void Send(SceneObject target, AnimationEvent animationEvent)
    {
        var received = false;
        // Iterates over a copy, because a called method may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            if (component.Destroyed)
                continue;
            var method = s_methods.GetOrAdd((component.GetType(), animationEvent.FunctionName), static key => Find(key.Item1, key.Item2));
            if (method is null)
                continue;
            // Set before the call, so a method that throws still counts as a receiver.
            received = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? new object?[] { animationEvent.StringParameter } : null);
            }
            catch (TargetInvocationException e)
            {
                // Logs the method's own exception instead of reflection's wrapper; the remaining
                // components still get the event.
                Log.Exception(e.InnerException ?? e);
            }
        }
        if (!received)
            Log.Warning($"AnimationEvent '{animationEvent.FunctionName}' on '{target.Name}' has no receiver.");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks up type by type because reflection on a derived type does not return private
        // methods of its bases. The nearest type wins, even if its method takes no parameter and a
        // base's takes text.
        for (var t = type; t != null; t = t.BaseType)
        {
            var method = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, new[] { typeof(string) }, null)
                         ?? t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (method != null)
                return method;
        }
        return null;
    }
}
