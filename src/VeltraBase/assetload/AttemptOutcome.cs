using Veltra.Engine.Bundles;

namespace VeltraBase.AssetLoad;

/// <summary>
/// What the download attempt or step that just ran left behind, as routines cannot return values: whether
/// the attempt and the step succeeded, the failure no retry mends, and what the last fetch brought.
/// </summary>
internal sealed class AttemptOutcome
{
    public bool AttemptSucceeded { get; set; }

    public bool StepSucceeded { get; set; }

    /// <summary>Set by an attempt whose failure no retry can mend (the body could not be saved); ends the step.</summary>
    public string FatalError { get; set; }

    /// <summary>The body of the last fetch; null after a failure.</summary>
    public byte[] Body { get; set; }

    /// <summary>The MD5 of <see cref="Body"/> in lower-case hexadecimal when it was worked out while the body arrived, else null.</summary>
    public string Md5 { get; set; }

    /// <summary>The bundle of the last fetch, when it asked for one.</summary>
    public Bundle Bundle { get; set; }
}
