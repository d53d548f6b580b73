namespace Veltra.Engine.HostBridge;

/// <summary>A host call that cannot be made: unknown class or method, or a result of another type.</summary>
public sealed class HostCallException : Exception
{
    public HostCallException(string message, Exception? inner = null) : base(message, inner) { }
}
