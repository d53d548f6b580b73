namespace GameScripts.Client;

/// <summary>Inside messages the slot client sends to its screens (and hears from them).</summary>
public static class TableNotices
{
    /// <summary>Content: the <see cref="SlotClient"/>; it has joined the table and knows the balance.</summary>
    public const string Joined = "demo.joined";

    /// <summary>Content: the <see cref="GameProtocol.Records.SpinResult"/> of the spin asked for.</summary>
    public const string SpinResult = "demo.spinResult";

    /// <summary>Content: the bet; the balance does not cover it.</summary>
    public const string NotEnoughChips = "demo.notEnoughChips";

    /// <summary>Content: the result code; the server refused the spin for another reason than the chips.</summary>
    public const string SpinRefused = "demo.spinRefused";

    /// <summary>Content: the notice text; the table connection is gone.</summary>
    public const string ConnectionLost = "demo.connectionLost";

    /// <summary>Content: the new balance, pushed by the server.</summary>
    public const string Balance = "demo.balance";

    /// <summary>From a screen: play one spin (content: the bet, or null for the client's bet).</summary>
    public const string Spin = "demo.spin";

    /// <summary>From a screen: connect to the table again.</summary>
    public const string Retry = "demo.retry";
}
