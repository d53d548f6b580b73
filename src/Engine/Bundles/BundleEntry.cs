namespace Veltra.Engine.Bundles;

/// <summary>One asset's line of a bundle's index; <see cref="Offset"/> counts from the first data byte.</summary>
internal sealed record BundleEntry(string Name, string TypeName, long Offset, long Length);
