namespace Veltra.Engine.Scripting;

/// <summary>How a supplied library image must relate to the library the program was built with.</summary>
public enum MetadataMode
{
    /// <summary>The image must be of the same assembly and version.</summary>
    Consistent = 1,
    /// <summary>The image may hold more than the built library (any version of the same assembly).</summary>
    SuperSet = 2,
}
