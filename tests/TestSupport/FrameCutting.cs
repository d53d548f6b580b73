namespace Veltra.TestSupport;

/// <summary>How the echo of received frames is written back.</summary>
public enum FrameCutting
{
    OneWritePerFrame,
    Coalesced,
    ByteByByte,
    RandomPieces,
}
