using GameProtocol.Records;

namespace GameRules.Accounts;

/// <summary>What a store made of a spin: the result (applied now, or the earlier one of a remembered request id), or a refusal code.</summary>
public readonly record struct SpinApplication(int Code, SpinResult? Result, bool Applied)
{
    public static SpinApplication Refused(int code) => new(code, null, false);
}
