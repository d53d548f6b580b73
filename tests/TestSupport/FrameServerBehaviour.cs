namespace Veltra.TestSupport;

/// <summary>What a <see cref="FrameEchoServer"/> does with a connection.</summary>
public sealed class FrameServerBehaviour
{
    public bool Echoes { get; init; }
    public bool CloseAtOnce { get; init; }
    /// <summary>Bytes sent as soon as a connection is accepted, before any echo.</summary>
    public byte[]? Greeting { get; init; }
    public FrameCutting Cutting { get; init; }
    public int Seed { get; init; } = 1;

    public static FrameServerBehaviour Echo(FrameCutting cutting = FrameCutting.OneWritePerFrame, int seed = 1) =>
        new() { Echoes = true, Cutting = cutting, Seed = seed };

    /// <summary>Accepts and closes at once.</summary>
    public static FrameServerBehaviour Closing() => new() { CloseAtOnce = true };

    /// <summary>Accepts, reads and never answers (see <see cref="FrameEchoServer.ResetConnections"/>).</summary>
    public static FrameServerBehaviour Silent() => new();
}
