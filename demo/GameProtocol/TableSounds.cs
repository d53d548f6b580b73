namespace GameProtocol;

/// <summary>The table's sound effects, which the demo's bundle set carries as WAV files in "ui/table".</summary>
public enum TableSound
{
    Spin,
    ReelStop,
    Win,
    BigWin,
}

public static class TableSounds
{
    /// <summary>The asset name of a sound in the bundle set.</summary>
    public static string AssetName(TableSound sound) => "sound_" + sound.ToString().ToLowerInvariant() + ".wav";
}
