namespace VeltraBase.AssetLoad;

/// <summary>One key that signs: its public half, and how it signs bytes (ECDSA P-256, SHA-256, r||s form).</summary>
public sealed record Signer(TrustKey Key, Func<byte[], byte[]> Sign);
