namespace Veltra.Engine.Zip;

/// <summary>What extraction does when the target file already exists.</summary>
public enum ExistingFileAction
{
    /// <summary>Stop with an error and leave the file as it is.</summary>
    Fail,

    /// <summary>Replace the file without asking.</summary>
    Overwrite,

    /// <summary>Keep the file and go on with the next entry.</summary>
    Skip,
}
