using System.Diagnostics;
using System.Text.Json;
using Veltra.TestSupport;

namespace Host.Tests.Boot;

/// <summary>
/// The README's "Booting from another resource server" commands, run as they are written there: the script set
/// and bundle set written by respack, served by a plain static server, the game server started alone, and the
/// host pointed at both. Only the folder and the ports are this run's own.
/// </summary>
public class ReadmeRecipeTests
{
    private const string Section = "## Booting from another resource server";

    [SkippableFact]
    public async Task The_recipe_boots_the_module_plays_at_the_game_server_started_alone_and_loads_the_pictures()
    {
        Skip.IfNot(IsOnPath("python3"), "python3 is not installed; the README's static server cannot run.");
        using var temp = new TempFolder("recipe");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") };
        var commands = RecipeCommands(temp.Combine("scripts"), FreePort.Next(), FreePort.Next());
        Assert.Equal(4, commands.Count);
        var started = new List<Process>();
        try
        {
            var (packExit, packOutput, packError) = DotnetProgram.Run(ProgramOf(commands[0]), ArgumentsOf(commands[0]), environment);
            Assert.True(packExit == 0, packOutput + packError);

            started.Add(await StartAsync(StaticServer(commands[1], environment), "Serving HTTP"));
            started.Add(await StartAsync(DotnetProgram.StartInfo(ProgramOf(commands[2]), ArgumentsOf(commands[2]), environment), "table listening"));

            // The game plays a few spins by itself and reports; by then the bundle set has long been loaded.
            var (exitCode, output, error) = DotnetProgram.Run(ProgramOf(commands[3]), [.. ArgumentsOf(commands[3]), "--headless", "--autoplay", "3"], environment);

            Assert.True(exitCode == 0, error + output);
            var report = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;
            Assert.Equal(3, report.GetProperty("spins").GetInt32());
            Assert.Equal(report.GetProperty("serverBalance").GetInt64(), report.GetProperty("clientBalance").GetInt64());
            Assert.Contains("DemoBundles LoadAssetFinal", output + error);
            Assert.DoesNotContain("LoadAssetError", output + error);
        }
        finally
        {
            foreach (var process in started)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
                process.Dispose();
            }
        }
    }

    /// <summary>The section's command block, with this run's folder and ports in place of the README's.</summary>
    private static List<string> RecipeCommands(string folder, int resourcePort, int lobbyPort)
    {
        var readme = File.ReadAllLines(Path.Combine(Veltra.Host.Modules.FrameworkFeed.RepositoryRoot, "README.md"));
        var lines = readme.SkipWhile(line => line != Section).Skip(1).TakeWhile(line => !line.StartsWith("## ", StringComparison.Ordinal));
        return lines.SkipWhile(line => !line.StartsWith("    ", StringComparison.Ordinal))
            .TakeWhile(line => line.StartsWith("    ", StringComparison.Ordinal))
            .Select(line => line.Trim().Replace("/tmp/scripts", folder).Replace("8000", resourcePort.ToString()).Replace("9090", lobbyPort.ToString()))
            .ToList();
    }

    /// <summary>The assembly a "dotnet run --project FOLDER -- ..." command runs, as built beside the tests.</summary>
    private static string ProgramOf(string command)
    {
        var words = command.Split(' ');
        Assert.Equal(["dotnet", "run", "--project"], words[..3]);
        return words[3] switch
        {
            "tools/ResPack" => "respack.dll",
            "demo/GameServer" => "GameServer.dll",
            "src/Host" => "Veltra.dll",
            var other => throw new InvalidOperationException("The recipe runs a project the test does not know: " + other),
        };
    }

    private static string[] ArgumentsOf(string command) => command.Split(" -- ", 2)[1].Split(' ');

    private static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, program)));

    /// <summary>"(cd FOLDER &amp;&amp; python3 -m http.server PORT --bind 127.0.0.1)": python's own static server.</summary>
    private static ProcessStartInfo StaticServer(string command, IReadOnlyDictionary<string, string> environment)
    {
        var inner = command.Trim('(', ')').Split(" && ", 2);
        Assert.StartsWith("cd ", inner[0]);
        var words = inner[1].Split(' ');
        Assert.Equal(["python3", "-m", "http.server"], words[..3]);
        var info = new ProcessStartInfo(words[0]) { WorkingDirectory = inner[0][3..], RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var word in words[1..])
            info.ArgumentList.Add(word);
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
        // Its first line goes to standard output without a terminal only when unbuffered.
        info.Environment["PYTHONUNBUFFERED"] = "1";
        return info;
    }

    /// <summary>Starts a server and waits for the line that says it listens; its output is drained from then on.</summary>
    private static async Task<Process> StartAsync(ProcessStartInfo info, string ready)
    {
        var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        string line;
        do
            line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        while (line != null && !line.Contains(ready, StringComparison.Ordinal));
        Assert.True(line != null, info.FileName + " ended before it said \"" + ready + "\"");
        _ = process.StandardOutput.ReadToEndAsync();
        return process;
    }
}
