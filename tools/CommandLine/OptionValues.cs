using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Veltra.CommandLine;

/// <summary>Options that take one value each, whose errors name the option, what it needs and the value given.</summary>
public static class OptionValues
{
    /// <summary>Reads a value's text; false when it is not one (the error then says what the option needs).</summary>
    public delegate bool TryRead<T>(string text, out T value);

    /// <param name="needs">What the option needs, as the error says it: "a whole number above zero".</param>
    public static Option<T> Of<T>(string name, string valueName, string description, string needs, TryRead<T> read) =>
        Checked(name, valueName, description, text => read(text, out var value) ? value
            : throw new UsageException(IsOption(text)
                ? $"Option '{name}' needs {needs} before the next option '{text}'."
                : $"Option '{name}' needs {needs}, not '{text}'."));

    /// <param name="read">The value of a text; throws <see cref="UsageException"/> with the error when it is none.</param>
    public static Option<T> Checked<T>(string name, string valueName, string description, Func<string, T> read) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = argument =>
            {
                // A missing value is reported by the parser itself.
                if (argument.Tokens.Count == 0)
                    return default;
                try
                {
                    return read(argument.Tokens[0].Value);
                }
                catch (UsageException e)
                {
                    argument.AddError(e.Message);
                    return default;
                }
            },
        };

    /// <summary>The value of an option the parser requires: it reports a missing one before any action runs.</summary>
    public static T Given<T>(this ParseResult result, Option<T> option) where T : class =>
        result.GetValue(option) ?? throw new UsageException($"Option '{option.Name}' needs a value.");

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, written in plain digits.</summary>
    public static Option<int> WholeNumber(string name, string valueName, string description, int min = 1, int max = int.MaxValue) =>
        Of(name, valueName, description, NumberNeeds(min, max),
            (string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max);

    /// <summary>A whole 64-bit number of at least <paramref name="min"/>.</summary>
    public static Option<long> LongNumber(string name, string valueName, string description, long min) =>
        Of(name, valueName, description, min == 0 ? "a whole number of zero or more" : $"a whole number of at least {min}",
            (string text, out long value) => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min);

    /// <summary>A loopback port; 0 takes a free one.</summary>
    public static Option<int> Port(string name, string description) => WholeNumber(name, "N", description, 0, 65535);

    /// <summary>A text value such as a path; an option name where the value should be is the value left out, not a value.</summary>
    public static Option<string> Text(string name, string valueName, string description) =>
        Of(name, valueName, description, "a value", (string text, out string value) =>
        {
            value = text;
            return text.Length > 0 && !IsOption(text);
        });

    /// <summary>"true" or "false"; the name alone is true. A value that is neither is refused by name.</summary>
    public static Option<bool> TrueOrFalse(string name, string description) => new(name) { Description = description, HelpName = "true|false" };

    /// <summary>Whether a value is an option's name: the value was left out.</summary>
    public static bool IsOption(string text) => text.StartsWith("--", StringComparison.Ordinal);

    private static string NumberNeeds(int min, int max) => (min, max) switch
    {
        (1, int.MaxValue) => "a whole number above zero",
        (_, int.MaxValue) => $"a whole number of at least {min}",
        (int.MinValue, _) => $"a whole number of at most {max}",
        _ => $"a whole number from {min} to {max}",
    };
}
