using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Animation;
using Veltra.Engine.Audio;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.Skeletal;

namespace GameScripts;

/// <summary>
/// A corner of the first screen that animates: a coin skeleton spinning on track 0 with a chime event
/// each turn (through a <see cref="GCSkeletonAnimation"/> view), and a badge whose clip pulses its
/// colour with an event of its own half-way and one the view adds at the end (through a <see cref="GCAnimation"/> view).
/// The badge tells whether the sound is on and that the M key mutes it.
/// </summary>
public static class AnimationCorner
{
    public const string ObjectName = "AnimationCorner";

    /// <summary>Two plain discs on a spinning bone and a sparkle that shows in the second half of each turn.</summary>
    public const string CoinJson = """
        {
          "name": "coin",
          "bones": [ { "name": "root" }, { "name": "coin", "parent": "root" }, { "name": "sparkle", "parent": "coin", "x": 30, "y": 30 } ],
          "slots": [
            { "name": "rim", "bone": "coin", "color": "#F2B233FF", "show": "rim", "regions": [ { "name": "rim", "size": [90, 90] } ] },
            { "name": "face", "bone": "coin", "color": "#FFE27AFF", "show": "face", "regions": [ { "name": "face", "size": [60, 60], "rotation": 45 } ] },
            { "name": "sparkle", "bone": "sparkle", "color": "#FFFFFFFF", "regions": [ { "name": "star", "size": [16, 16], "rotation": 45 } ] }
          ],
          "events": [ { "name": "chime", "text": "ding" } ],
          "animations": [
            { "name": "spin", "duration": 1,
              "channels": [
                { "bone": "coin", "scale": [[0, 1, 1], [0.5, 0.1, 1], [1, 1, 1]] },
                { "bone": "coin", "rotation": [[0, 0], [1, -20]] },
                { "slot": "sparkle", "attachment": [[0, null], [0.5, "star"]] }
              ],
              "events": [ { "time": 0.5, "event": "chime" } ] }
          ]
        }
        """;

    public const string PulseJson = """
        {
          "name": "pulse", "length": 1,
          "curves": [ { "component": "ImageWidget", "member": "Color.a", "keys": [[0, 1], [0.5, 0.35], [1, 1]] } ],
          "events": [ { "time": 0.5, "function": "AnimationEvent", "parameter": "half" } ]
        }
        """;

    public static SceneObject Show(SceneObject layer)
    {
        var corner = new SceneObject(ObjectName, layer);
        var rect = corner.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        // One row along the top edge, the badge left of the coin: below it the reels begin.
        rect.AnchoredPosition = new Vector2(-20, -20);
        rect.Size = new Vector2(330, 100);

        var coin = UiParts.Box(corner, "Coin", new Vector2(115, 0), new Vector2(100, 100));
        coin.AddComponent<SkeletonAnimation>().Data = SkeletonJson.Read(CoinJson, "coin", _ => null);
        coin.AddComponent<SkeletonWidget>();
        coin.AddComponent<CoinView>();

        var badge = UiParts.Box(corner, "Badge", new Vector2(-65, 0), new Vector2(200, 44));
        badge.AddComponent<ImageWidget>().Color = Color.FromHex("#3A6EA5FF");
        var player = badge.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(AnimationClipJson.Read(PulseJson));
        badge.AddComponent<PulseView>();
        var label = UiParts.Box(badge, "Label", Vector2.Zero, new Vector2(200, 44));
        var text = label.AddComponent<TextWidget>();
        label.AddComponent<SoundBadge>();
        text.FontSize = 24;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.FromHex("#FFFFFFFF");
        return corner;
    }
}

/// <summary>The badge's text: the mute switch's state and its key, kept current while the badge shows.</summary>
public sealed class SoundBadge : Component
{
    public const string OnText = "Sound on (M)";
    public const string MutedText = "Muted (M)";

    protected override void OnEnable()
    {
        AudioPlayer.MuteToggled += Show;
        Show(AudioPlayer.Muted);
    }

    protected override void OnDisable() => AudioPlayer.MuteToggled -= Show;

    private void Show(bool muted) => UiParts.Part<TextWidget>(SceneObject).Text = muted ? MutedText : OnText;
}

/// <summary>Spins the coin for ever and counts what the skeleton reports.</summary>
public sealed class CoinView : GCSkeletonAnimation
{
    public int Chimes { get; private set; }

    public int Turns { get; private set; }

    protected override void OnStart()
    {
        RegisterSkeletonAnimation();
        RegisterSkeletonAnimationEvent();
        Play("spin", 0, 1f, true);
    }

    public override void OnEvent(TrackEntry trackEntry, SkeletalEvent e) => Chimes++;

    public override void OnComplete(TrackEntry trackEntry) => Turns++;
}

/// <summary>Pulses the badge on a loop and hears the clip's own half-way event and the end event it adds.</summary>
public sealed class PulseView : GCAnimation
{
    public List<string> Heard { get; } = new();

    protected override void OnStart()
    {
        RegisterAnimation();
        RegisterAnimationEvent("pulse", nameof(AnimationEvent), 0f, null);
        SetAnimationWrapMode("pulse", WrapMode.Loop);
        Play("pulse");
    }

    public override void AnimationEvent(string parameter) => Heard.Add(parameter);
}
