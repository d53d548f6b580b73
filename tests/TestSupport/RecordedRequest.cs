namespace Veltra.TestSupport;

/// <summary>One request as a loopback server saw it.</summary>
public sealed record RecordedRequest(string Method, string? Path, string? Query, string Range, string Host, string UserAgent, string Via,
    string? Body, string? ContentType);
