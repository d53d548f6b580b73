namespace VeltraBase.AssetLoad;

/// <summary>
/// The patch a transfer fetches instead of its whole file: where it lies (directly and through a proxy), the copy
/// it applies to (the file the transfer replaces) and the index entry that names both ends.
/// </summary>
public sealed record DeltaSource(string PatchUrl, string PatchProxyUrl, string BasePath, DeltaIndex.Entry Entry);
