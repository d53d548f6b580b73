using GameProtocol;
using Veltra.Engine.Audio;
using Veltra.Engine.Bundles;
using VeltraBase.AssetLoad;

namespace GameScripts.Table;

/// <summary>
/// Plays the table's sound effects from the bundle set in the cache: before the set has loaded, or where the
/// run has no audio output or is muted, a cue is silent.
/// </summary>
public static class TableAudio
{
    /// <summary>The sound of <paramref name="cue"/> as the set carries it, or null.</summary>
    public static Sound? Find(TableSound cue)
    {
        var name = TableSounds.AssetName(cue);
        return AssetUtil.GetAsset(DemoBundles.CacheType, name) is BundleText wave ? new Sound(name, wave.Bytes) : null;
    }

    /// <summary>Every cue, in the order of their kinds.</summary>
    public static IReadOnlyList<TableSound> All { get; } = Enum.GetValues<TableSound>();

    public static void Play(TableSound cue) => AudioPlayer.Play(Find(cue));
}
