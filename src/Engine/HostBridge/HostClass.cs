/*
 * Calls public methods of a registered host object by name through reflection. The constructor
 * looks the object up in HostClassRegistry, and both CallStatic forms go through Invoke, which
 * checks the arguments, picks an overload with FindMethod and Fits, then checks the return type
 * before running it. A handle changes no state after construction.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Veltra.Engine.HostBridge;

/// <summary>
/// A handle to one host class for static calls by method name, with string, int and 64-bit integer
/// arguments. A handle is cheap: callers create one per call. Failures of the host method reach the
/// caller unwrapped; calls that cannot be made raise <see cref="HostCallException"/>.
/// </summary>
public sealed class HostClass : IDisposable
{
    /// <summary>
    /// Resolved once, so registering another object under the name later does not affect this
    /// handle.
    /// </summary>
    private readonly object _implementation;

    public HostClass(string className)
    {
        ClassName = className;
        _implementation = HostClassRegistry.Find(className);
    }

    public string ClassName { get; }

    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args, typeof(void));

    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        var result = Invoke(methodName, args, typeof(T));
        return result is null ? default : (T)result;
    }

    public void Dispose() { }

    private object? Invoke(string methodName, object?[] args, Type resultType)
    {
        // A bare null passed for params arrives as a null array; it is taken as one null argument.
        args ??= new object?[] { null };
        foreach (var arg in args)
        {
            if (arg is not (null or string or int or long))
                throw new ArgumentException($"Host calls take string, int and long arguments, not {arg.GetType().Name}.", nameof(args));
        }
        var method = FindMethod(methodName, args)
            ?? throw new HostCallException($"No method {methodName} with {args.Length} fitting argument(s) in host class {ClassName}");
        // Checked before the call, so a mismatch has no side effects. The match is exact: asking
        // for long from an int method throws, while a void call discards any result.
        if (resultType != typeof(void) && method.ReturnType != resultType)
            throw new HostCallException($"Host method {ClassName}.{methodName} returns {method.ReturnType.Name}, not {resultType.Name}");
        try
        {
            return method.Invoke(method.IsStatic ? null : _implementation, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the host's own exception with its stack trace kept.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private MethodInfo? FindMethod(string methodName, object?[] args) =>
        _implementation.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == methodName && m.DeclaringType != typeof(object))
            .FirstOrDefault(m => Fits(m.GetParameters(), args));

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            // No widening: 5 fits an int parameter but not long, and null fits only string.
            if (args[i] is not { } arg ? type != typeof(string) : type != arg.GetType())
                return false;
        }
        return true;
    }
}
