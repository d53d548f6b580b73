using System.CommandLine;

namespace Veltra.Host;

/// <summary>One option of the program and what its value sets in the run's options.</summary>
internal sealed class HostOption
{
    private readonly Func<HostOptions, ParseResult, HostOptions> _apply;

    private HostOption(Option option, Func<HostOptions, ParseResult, HostOptions> apply)
    {
        Option = option;
        _apply = apply;
    }

    public Option Option { get; }

    public static HostOption Of<T>(Option<T> option, Func<HostOptions, T?, HostOptions> apply) =>
        new(option, (options, result) => apply(options, result.GetValue(option)));

    /// <summary>The options with this one's value set when the command line gives it; unchanged otherwise, so defaults stay.</summary>
    public HostOptions ApplyIfGiven(HostOptions options, ParseResult result) =>
        result.GetResult(Option) is { Implicit: false } ? _apply(options, result) : options;
}
