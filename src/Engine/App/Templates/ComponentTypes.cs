using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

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
        var matches = Matching(name);
        if (matches.Count == 0 && LoadReferencedAssemblies())
            matches = Matching(name);
        return matches.Count switch
        {
            0 => throw new TemplateException($"Unknown component type '{name}'."),
            1 => s_found[name] = matches[0],
            _ => throw new TemplateException(
                $"Component type name '{name}' is ambiguous ({string.Join(", ", matches.Select(t => t.FullName))}); use the full name."),
        };
    }

    /// <summary>Drops the types of <paramref name="assembly"/> found so far (a script module being unloaded).</summary>
    public static void Forget(Assembly assembly)
    {
        foreach (var (name, type) in s_found)
        {
            if (type.Assembly == assembly)
                s_found.TryRemove(name, out _);
        }
    }

    private static List<Type> Matching(string name) => AppDomain.CurrentDomain.GetAssemblies()
        .Where(a => !a.IsDynamic && AssemblyLoadContext.GetLoadContext(a) is not Scripting.ScriptLoadContext { IsUnloading: true })
        .SelectMany(LoadableTypes)
        .Where(t => (t.Name == name || t.FullName == name) && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
        .Distinct()
        .ToList();

    /// <summary>
    /// Loads the assemblies that loaded ones reference but nobody has touched yet (a library whose
    /// components only a template names); true when any was loaded.
    /// </summary>
    private static bool LoadReferencedAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.Ordinal);
        var any = false;
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                // The framework's own assemblies hold no components.
                if (reference.Name is not { } name || IsFramework(name) || !loaded.Add(name))
                    continue;
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                    any = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return any;
    }

    private static bool IsFramework(string name) =>
        name is "System" or "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
