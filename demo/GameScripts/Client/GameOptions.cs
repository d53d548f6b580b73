using Veltra.Engine.App;
using VeltraCommon.Util;

namespace GameScripts.Client;

/// <summary>
/// How this run of the game plays, from "demo_game.conf" in the asset folder (the host writes it for a
/// run; without it the game plays online, by hand, as "player").
/// </summary>
public sealed record GameOptions
{
    public const string FileName = "demo_game.conf";
    public const string Section = "play";

    public string PlayerName { get; init; } = "player";

    /// <summary>Spins the game plays by itself before it reports and quits; 0 plays by hand.</summary>
    public int AutoplaySpins { get; init; }

    /// <summary>Plays against the table inside the process instead of the lobby and the TCP table.</summary>
    public bool Offline { get; init; }

    /// <summary>Opens the paytable over the table at the start.</summary>
    public bool ShowPaytable { get; init; }

    public static GameOptions Load(string? assetFolder = null)
    {
        var path = Path.Combine(assetFolder ?? AppFolders.AssetFolder ?? "", FileName);
        if (!File.Exists(path))
            return new GameOptions();
        var reader = new ConfFileReader();
        reader.Load(FileTools.GetFileContentNoResource(path));
        return new GameOptions
        {
            PlayerName = reader.GetString(Section, "player", "player"),
            AutoplaySpins = Math.Max(0, reader.GetInt(Section, "autoplay", 0)),
            Offline = reader.GetInt(Section, "offline", 0) != 0,
            ShowPaytable = reader.GetInt(Section, "paytable", 0) != 0,
        };
    }
}
