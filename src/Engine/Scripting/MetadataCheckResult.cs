namespace Veltra.Engine.Scripting;

/// <summary>Result of a metadata supplement.</summary>
public enum MetadataCheckResult
{
    Ok = 0,
    /// <summary>No bytes, or an empty library name.</summary>
    InvalidArguments = 1,
    /// <summary>The bytes are not a portable executable image.</summary>
    NotAnImage = 2,
    /// <summary>An image without managed metadata, or with unreadable metadata.</summary>
    NotManaged = 3,
    /// <summary>A managed image that defines no assembly (a bare module).</summary>
    NoAssembly = 4,
    /// <summary>The image's assembly is not the named library.</summary>
    NameMismatch = 5,
    /// <summary>Exact mode only: the image differs from the library the program runs with.</summary>
    VersionMismatch = 6,
}
