namespace Veltra.Engine.Bundles;

/// <summary>A bundle's index as read: its entries and where, relative to the bundle, their data begins.</summary>
internal sealed record BundleIndex(IReadOnlyList<BundleEntry> Entries, long DataStart);
