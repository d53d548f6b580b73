namespace VeltraBase.AssetLoad;

/// <summary>What a valid signature file states: the version of the set and the SHA-256 of its file list.</summary>
public sealed record SignedStatement(int Version, string ListDigest);
