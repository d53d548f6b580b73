namespace Veltra.Engine;

/// <summary>An operation a routine can wait for; the routine resumes in the first frame after <see cref="IsDone"/>.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
