using Veltra.Engine.Bundles;

namespace Veltra.ResPack;

/// <summary>What a <see cref="BundleSetBuilder"/> wrote: the folders, the set's manifest and the MD5 of every file by name.</summary>
public sealed record BundleSet(string Root, string BundleFolder, BundleManifest Manifest, IReadOnlyDictionary<string, string> Md5);
