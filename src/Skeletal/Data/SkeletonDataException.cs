namespace Veltra.Skeletal;

/// <summary>Skeleton data that cannot be used; the message names the skeleton and what is wrong.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException(string message, Exception? inner = null) : base(message, inner) { }
}
