namespace Veltra.Host.Modules;

/// <summary>A module that could not be built or found; the message holds what the build said.</summary>
public sealed class ModuleBuildException(string message) : Exception(message);
