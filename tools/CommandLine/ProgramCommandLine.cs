using System.CommandLine;
using System.CommandLine.Help;

namespace Veltra.CommandLine;

/// <summary>
/// Parsing and running a program's command: "--name value" and "--name=value", help on "--help", and bad
/// options reported one a line, each naming the option and the value, with exit code 2.
/// </summary>
public static class ProgramCommandLine
{
    /// <summary>Arguments are taken as they stand: a value that starts with "@" is a value, not a file of more arguments.</summary>
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// The command of the program <paramref name="name"/>, with "--help": named by the program itself rather than by the
    /// file that runs it, and without the parser's own "--version", which our programs would read as theirs.
    /// </summary>
    public static Command Root(string name, string description) => new(name, description) { new HelpOption() };

    /// <summary>The parse of <paramref name="args"/>; throws <see cref="UsageException"/> with every error unless help was asked for.</summary>
    public static ParseResult Parse(Command command, IReadOnlyList<string> args)
    {
        var result = command.Parse(args, Parsing);
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
            throw new UsageException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        return result;
    }

    /// <summary>
    /// Runs the action of the command that <paramref name="args"/> names and gives its exit code: help goes to
    /// <paramref name="output"/> (0); bad options, also those an action finds, go to <paramref name="error"/> (2).
    /// </summary>
    public static async Task<int> RunAsync(Command command, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        try
        {
            // The programs stop on signals themselves; exceptions are theirs to report.
            var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null };
            return await Parse(command, args).InvokeAsync(invocation);
        }
        catch (UsageException e)
        {
            foreach (var line in e.Message.Split(Environment.NewLine))
                await error.WriteLineAsync($"{command.Name}: {line}");
            await error.WriteLineAsync($"Try '{command.Name} --help'.");
            return ExitCodes.BadOptions;
        }
    }
}
