namespace Veltra.Host.Boot;

public enum BootOutcome
{
    /// <summary>The boot has not ended yet.</summary>
    Running,
    /// <summary>The module's entry point was called and returned.</summary>
    Started,
    /// <summary>The hand-over ended without a running module (no entry point, or the entry point failed).</summary>
    NotStarted,
    /// <summary>The boot failed for good and handed its report to the lobby.</summary>
    Failed,
}
