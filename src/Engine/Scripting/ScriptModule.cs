using System.Reflection;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Scripting;

/// <summary>A module loaded from an image: find its types and call their static methods by name.</summary>
public sealed class ScriptModule
{
    private readonly ScriptLoadContext _context;

    internal ScriptModule(ScriptLoadContext context, Assembly assembly)
    {
        _context = context;
        Assembly = assembly;
    }

    public Assembly Assembly { get; }

    public string? Name => Assembly.GetName().Name;

    public bool IsUnloaded { get; private set; }

    /// <summary>The type of that full name, or, for a name without namespace, the one type of that short name; else null.</summary>
    public Type? FindType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName))
            return null;
        var exact = Assembly.GetType(typeName, throwOnError: false);
        if (exact != null || typeName.Contains('.'))
            return exact;
        var matches = LoadableTypes().Where(t => t.Name == typeName).Take(2).ToArray();
        return matches.Length == 1 ? matches[0] : null;
    }

    /// <summary>The public or non-public static method of that name without parameters, or null.</summary>
    public static MethodInfo? FindStaticMethod(Type? type, string methodName) =>
        type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);

    /// <summary>Calls <paramref name="typeName"/>.<paramref name="methodName"/>() when both exist; returns whether it was called.
    /// Exceptions of the called method reach the caller unwrapped.</summary>
    public bool TryCallStatic(string typeName, string methodName, out object? result)
    {
        result = null;
        var method = FindStaticMethod(FindType(typeName), methodName);
        if (method is null)
            return false;
        try
        {
            result = method.Invoke(null, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
        return true;
    }

    /// <summary>Lets the module's code be collected once nothing refers to it any more.</summary>
    public void Unload()
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        ScriptRuntime.Forget(this);
        ComponentTypes.Forget(Assembly);
        _context.BeginUnload();
    }

    private IEnumerable<Type> LoadableTypes()
    {
        try
        {
            return Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            Log.Warning($"ScriptModule {Name}: some types could not be loaded: {e.LoaderExceptions.FirstOrDefault()?.Message}");
            return e.Types.OfType<Type>();
        }
    }
}
