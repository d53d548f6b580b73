namespace GameProtocol.Records;

/// <summary>A lobby request made on behalf of a logged-in player.</summary>
public interface IPlayerRequest
{
    long UserId { get; }
    string? Token { get; }
}
