namespace GameRules.Accounts;

/// <summary>A logged-in player as this server knows them: the account's id and name, and the token its logins answer.</summary>
public sealed class Account
{
    internal Account(long id, string name, string token)
    {
        Id = id;
        Name = name;
        Token = token;
    }

    public long Id { get; }
    public string Name { get; }
    public string Token { get; }
}
