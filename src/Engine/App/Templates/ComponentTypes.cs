using System.Collections.Concurrent;
using System.Reflection;

namespace Veltra.Engine.App.Templates;

/// <summary>Finds component types by short or full name in every loaded assembly.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    /// <summary>The concrete component type of that name; throws naming the type when there is none or more than one.</summary>
    public static Type Find(string name)
    {
        if (s_found.TryGetValue(name, out var cached))
            return cached;
        // Misses are not cached: an assembly loaded later (a script module) may bring the type.
        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(LoadableTypes)
            .Where(t => (t.Name == name || t.FullName == name) && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .Distinct()
            .ToList();
        return matches.Count switch
        {
            0 => throw new TemplateException($"Unknown component type '{name}'."),
            1 => s_found[name] = matches[0],
            _ => throw new TemplateException(
                $"Component type name '{name}' is ambiguous ({string.Join(", ", matches.Select(t => t.FullName))}); use the full name."),
        };
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }
}
