using GameProtocol.Records;

namespace GameRules.Accounts;

/// <summary>One player's chips and spins. Guarded by the <see cref="AccountBook"/>'s lock.</summary>
public sealed class Account
{
    /// <summary>How many answered spin requests are remembered, so a repeated request is answered again rather than refused.</summary>
    public const int RememberedRequests = 256;

    internal Account(long id, string name, string token, long balance)
    {
        Id = id;
        Name = name;
        Token = token;
        Balance = balance;
    }

    public long Id { get; }
    public string Name { get; }
    public string Token { get; }
    public long Balance { get; internal set; }

    /// <summary>The highest spin request id applied: an id at or below it is answered again when remembered, refused when not.</summary>
    public long LastRequestId { get; internal set; }

    /// <summary>Answered spins by request id, and the ids in the order they came, oldest first.</summary>
    internal Dictionary<long, SpinResult> Answered { get; } = new();
    internal Queue<long> AnsweredOrder { get; } = new();

    /// <summary>Past spins, newest last.</summary>
    internal List<HistoryEntry> History { get; } = new();
}
