namespace VeltraBase.AssetLoad;

/// <summary>
/// The outcome of checking a statement: the statement when it is trusted, fresh and not older than what is
/// installed; otherwise null, with the reason for the report when there is more to say than "not signed".
/// </summary>
public sealed record StatementVerdict(FileStatement Statement, string Reason)
{
    public bool Accepted => Statement != null;

    public static StatementVerdict Refused(string reason = null) => new(null, reason);
}
