using System.Text.Json;

namespace GameScripts.Table;

/// <summary>What an autoplay run ends with: the spins played, the balance shown and the balance the server holds.</summary>
public sealed record AutoplayReport(int Spins, long ClientBalance, long ServerBalance)
{
    public bool Agrees => ClientBalance == ServerBalance;

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["spins"] = Spins, ["clientBalance"] = ClientBalance, ["serverBalance"] = ServerBalance,
    });
}
