namespace Veltra.CommandLine;

/// <summary>Options that do not make a run: the message names the option and the bad value. It ends the program with exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
