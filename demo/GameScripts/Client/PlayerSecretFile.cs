using System.Text;
using Veltra.Engine.App;

namespace GameScripts.Client;

/// <summary>
/// The secret of one player's account at one lobby host, kept in the data folder
/// ("accounts/HOST/NAME.secret", the name in hexadecimal) in a file only its owner may read.
/// </summary>
public sealed class PlayerSecretFile
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public PlayerSecretFile(string lobbyUrl, string player) =>
        Path = System.IO.Path.Combine(AppFolders.PersistentDataFolder, "accounts", new Uri(lobbyUrl).Host,
            Convert.ToHexString(Encoding.UTF8.GetBytes(player)) + ".secret");

    public string Path { get; }

    /// <summary>The kept secret, or "" before the account's first login.</summary>
    public string Read() => File.Exists(Path) ? File.ReadAllText(Path).Trim() : "";

    /// <summary>Keeps <paramref name="secret"/>, replacing the file whole so a reader never sees half of it.</summary>
    public void Write(string secret)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temporary = Path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            options.UnixCreateMode = OwnerOnlyFile;
        }
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(Encoding.ASCII.GetBytes(secret));
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, OwnerOnlyFile);
        File.Move(temporary, Path, overwrite: true);
    }
}
