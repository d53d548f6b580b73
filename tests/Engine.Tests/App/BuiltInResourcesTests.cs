/*
 * Checks how BuiltInResources finds text by name, in a temporary folder of small files and among
 * entries added in memory. The folder and the added entries are static, so each test sets them up
 * in the constructor and Dispose resets them.
 */
using Veltra.Engine.App;
using Veltra.TestSupport;

namespace Veltra.Engine.Tests.App;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public BuiltInResourcesTests()
    {
        BuiltInResources.Folder = _folder.Path;
        Directory.CreateDirectory(_folder.Combine("Configs"));
        // Shares the prefix "server." with the next file, so a loose match on "server" could
        // return "backup".
        File.WriteAllText(_folder.Combine("Configs", "server.backup.txt"), "backup");
        // The leading byte order mark must not appear in the loaded text.
        File.WriteAllText(_folder.Combine("Configs", "server.txt"), "\uFEFFserver");
        File.WriteAllText(_folder.Combine("Configs", "agent.json"), "agent");
    }

    public void Dispose()
    {
        BuiltInResources.ClearAdded();
        BuiltInResources.Folder = null;
        _folder.Dispose();
    }

    [Theory]
    [InlineData("Configs/server", "server")]
    [InlineData("Configs/server.txt", "server")]
    [InlineData("Configs/server.backup", "backup")]
    [InlineData("Configs/agent", "agent")]
    [InlineData("Configs/serv", null)]
    [InlineData("Configs/*", null)]
    [InlineData("Configs/server?", null)]
    [InlineData("Configs/../Configs/agent", null)]
    [InlineData("Missing/agent", null)]
    public void A_name_without_extension_finds_exactly_that_file(string name, string expected)
    {
        Assert.Equal(expected, BuiltInResources.LoadText(name));
        // Exists has to agree with LoadText, which returns null for wildcards, partial names and
        // ".." steps.
        Assert.Equal(expected != null, BuiltInResources.Exists(name));
    }

    [Fact]
    public void Added_entries_win_over_files_until_removed()
    {
        BuiltInResources.Add("Configs/agent", "in memory");
        Assert.Equal("in memory", BuiltInResources.LoadText("Configs/agent"));
        BuiltInResources.Remove("Configs/agent");
        Assert.Equal("agent", BuiltInResources.LoadText("Configs/agent"));
    }
}
