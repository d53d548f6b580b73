using Veltra.Engine.Animation;

namespace GameScripts.Table;

/// <summary>
/// The clips that move a reel's strip (the child "Strip" of the reel's window). "Spin" loops the strip down
/// by one cell; "Settle" lands it with a small bounce; "Stop" + reel number carries no curves and only counts
/// down the reel's wait before its stop, on a layer of its own so the spin goes on meanwhile.
/// </summary>
public static class ReelClips
{
    public const string SpinName = "Spin";
    public const string SettleName = "Settle";
    public const string StripPath = "Strip";

    /// <summary>How long the first reel spins on after the result has come; each next one waits <see cref="StopStep"/> more.</summary>
    public const float FirstStop = 0.3f;
    public const float StopStep = 0.25f;
    public const float SettleSeconds = 0.18f;

    /// <summary>Shared by every reel: clips are assets, the curves only name the path below the playing object.</summary>
    public static readonly AnimationClip Spin = new(SpinName, Reel.CellHeight / Reel.Speed,
        [StripY(new ClipKey(0, 0), new ClipKey(Reel.CellHeight / Reel.Speed, -Reel.CellHeight))], wrapMode: WrapMode.Loop);

    public static readonly AnimationClip Settle = new(SettleName, SettleSeconds,
        [StripY(new ClipKey(0, -0.22f * Reel.CellHeight), new ClipKey(0.11f, 0.06f * Reel.CellHeight), new ClipKey(SettleSeconds, 0))],
        wrapMode: WrapMode.Once);

    public static string StopName(int reel) => "Stop" + reel;

    /// <summary>A reel's own stop clip: its length is that reel's wait, so the reels stop one after the other.</summary>
    public static AnimationClip Stop(int reel) => new(StopName(reel), FirstStop + reel * StopStep, wrapMode: WrapMode.Once);

    private static ClipCurve StripY(params ClipKey[] keys) => new(StripPath, "UIRect", "AnchoredPosition.y", keys);
}
