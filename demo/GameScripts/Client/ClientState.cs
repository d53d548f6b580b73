namespace GameScripts.Client;

/// <summary>Where a slot client is in its conversation with the servers.</summary>
public enum ClientState
{
    LoggingIn,
    Joining,
    Ready,
    Spinning,
    Lost,
}
