namespace Veltra.CommandLine;

/// <summary>How the programs end.</summary>
public static class ExitCodes
{
    public const int Done = 0;

    /// <summary>A run that could not start or save (a port taken, a folder that cannot be made or written).</summary>
    public const int CouldNotRun = 1;

    public const int BadOptions = 2;

    /// <summary>A boot that ended with a report instead of the game.</summary>
    public const int BootReport = 3;
}
