using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.Skeletal;
using Veltra.Tween;

namespace GameScripts.Table;

/// <summary>
/// What the table shows on a big win: a burst of rays drawn by a skeleton over the reels, whose keyed
/// events bring in the "BIG WIN" title (scaling up), the amount (fading in) and coins (flying out), and
/// shake the table. The pieces replay from their start on each activation, so a second big win, even
/// one that comes while the first still plays, starts everything over. When the animation completes the
/// effect hides itself. It takes no pointer input: the spin button stays usable under it.
/// </summary>
public sealed class BigWinEffect : GCSkeletonAnimation
{
    public const string ObjectName = "BigWin";
    public const string AnimationName = "win";
    public const int CoinCount = 8;
    public const float CoinFlight = 360f;

    /// <summary>The event names the animation keys, in time order.</summary>
    public const string TitleEvent = "title", ShakeEvent = "shake", CoinsEvent = "coins", AmountEvent = "amount";

    /// <summary>
    /// A gold star over eight rays that turn, short enough to stay off the title and the spin button; the
    /// burst grows in, holds and shrinks away at the end.
    /// Events: the title as the burst grows, the shake at its peak, then the coins and the amount.
    /// </summary>
    public const string BurstJson = """
        {
          "name": "bigwin",
          "bones": [ { "name": "root" }, { "name": "rays", "parent": "root" }, { "name": "glow", "parent": "root" } ],
          "slots": [
            { "name": "ray0", "bone": "rays", "color": "#FFD54AFF", "show": "ray", "regions": [ { "name": "ray", "x": 135, "y": 0, "rotation": 0, "size": [180, 20] } ] },
            { "name": "ray1", "bone": "rays", "color": "#FFB300FF", "show": "ray", "regions": [ { "name": "ray", "x": 95, "y": 95, "rotation": 45, "size": [180, 20] } ] },
            { "name": "ray2", "bone": "rays", "color": "#FFD54AFF", "show": "ray", "regions": [ { "name": "ray", "x": 0, "y": 135, "rotation": 90, "size": [180, 20] } ] },
            { "name": "ray3", "bone": "rays", "color": "#FFB300FF", "show": "ray", "regions": [ { "name": "ray", "x": -95, "y": 95, "rotation": 135, "size": [180, 20] } ] },
            { "name": "ray4", "bone": "rays", "color": "#FFD54AFF", "show": "ray", "regions": [ { "name": "ray", "x": -135, "y": 0, "rotation": 180, "size": [180, 20] } ] },
            { "name": "ray5", "bone": "rays", "color": "#FFB300FF", "show": "ray", "regions": [ { "name": "ray", "x": -95, "y": -95, "rotation": 225, "size": [180, 20] } ] },
            { "name": "ray6", "bone": "rays", "color": "#FFD54AFF", "show": "ray", "regions": [ { "name": "ray", "x": 0, "y": -135, "rotation": 270, "size": [180, 20] } ] },
            { "name": "ray7", "bone": "rays", "color": "#FFB300FF", "show": "ray", "regions": [ { "name": "ray", "x": 95, "y": -95, "rotation": 315, "size": [180, 20] } ] },
            { "name": "glow", "bone": "glow", "color": "#8A5A00D8", "show": "square", "regions": [ { "name": "square", "size": [280, 280] } ] },
            { "name": "glow2", "bone": "glow", "color": "#8A5A00D8", "show": "square", "regions": [ { "name": "square", "size": [280, 280], "rotation": 45 } ] }
          ],
          "events": [ { "name": "title" }, { "name": "shake" }, { "name": "coins" }, { "name": "amount" } ],
          "animations": [
            { "name": "win", "duration": 2.4,
              "channels": [
                { "bone": "root", "scale": [[0, 0.2, 0.2], [0.3, 1.15, 1.15], [0.45, 1, 1], [2.1, 1, 1], [2.4, 0, 0]] },
                { "bone": "rays", "rotation": [[0, 0], [2.4, -150]] },
                { "bone": "glow", "scale": [[0, 1, 1], [0.8, 1.08, 1.08], [1.6, 1, 1], [2.4, 1.08, 1.08]] }
              ],
              "events": [
                { "time": 0.15, "event": "title" },
                { "time": 0.3, "event": "shake" },
                { "time": 0.35, "event": "coins" },
                { "time": 0.5, "event": "amount" }
              ] }
          ]
        }
        """;

    /// <summary>The table's shake: short and small, so the screen's edges barely show.</summary>
    public static readonly ShakeData TableShake = new()
    {
        numberOfShakes = 8,
        shakeAmount = new Vector3(1f, 0.6f, 0f),
        rotationAmount = Vector3.Zero,
        distance = 8f,
        speed = 20f,
        decay = 0.2f,
    };

    private Parts? _parts;
    private readonly List<SceneObject> _coins = new();

    /// <summary>Times the effect was started.</summary>
    public int Plays { get; private set; }

    public bool IsPlaying => SceneObject.ActiveSelf;

    public SceneObject Title => Ui.Title;

    public TextWidget Amount => Ui.Amount;

    public IReadOnlyList<SceneObject> Coins => _coins;

    /// <summary>The effect over the middle of <paramref name="table"/>, hidden; the table's root carries the shake.</summary>
    public static BigWinEffect Build(SceneObject table, Vector2 centre)
    {
        var root = UiParts.Box(table, ObjectName, centre, new Vector2(900, 420));
        root.SetActive(false);
        root.AddComponent<SkeletonAnimation>().Data = SkeletonJson.Read(BurstJson, "bigwin", _ => null);
        root.AddComponent<SkeletonWidget>().ReceivesPointer = false;
        var effect = root.AddComponent<BigWinEffect>();
        var shake = table.GetComponent<_CameraShake>() ?? table.AddComponent<_CameraShake>();

        var title = Label(root, "Title", "BIG WIN", 96, new Vector2(0, 60), "#FFF3C4FF");
        var scale = title.AddComponent<TweenScale>();
        scale.From = new Vector3(0.2f, 0.2f, 1f);
        scale.To = Vector3.One;
        scale.Duration = 0.3f;
        title.AddComponent<TweenScaleReActive>();

        var amount = Label(root, "Amount", "", 64, new Vector2(0, -60), "#FFFFFFFF");
        var fade = amount.AddComponent<TweenAlpha>();
        fade.From = 0f;
        fade.To = 1f;
        fade.Duration = 0.4f;
        amount.AddComponent<TweenAlphaReActive>();
        effect._parts = new Parts(shake, title, UiParts.Part<TextWidget>(amount));

        for (var i = 0; i < CoinCount; i++)
        {
            var coin = UiParts.Box(root, "Coin" + i, Vector2.Zero, new Vector2(34, 34));
            coin.SetActive(false);
            coin.LocalEulerAngles = new Vector3(0, 0, 45);
            var image = coin.AddComponent<ImageWidget>();
            image.Color = Color.FromHex("#F2B233FF");
            image.ReceivesPointer = false;
            var angle = (i + 0.5f) * MathF.Tau / CoinCount;
            var flight = coin.AddComponent<TweenPosition>();
            flight.From = Vector3.Zero;
            flight.To = new Vector3(MathF.Cos(angle) * CoinFlight, MathF.Sin(angle) * CoinFlight * 0.55f, 0);
            flight.Duration = 0.8f;
            coin.AddComponent<TweenPositionReActive>();
            effect._coins.Add(coin);
        }

        effect.RegisterSkeletonAnimation();
        effect.RegisterSkeletonAnimationEvent();
        return effect;
    }

    /// <summary>Shows the effect for a win of <paramref name="win"/> chips, from its start (also while it plays).</summary>
    public void Play(long win)
    {
        HidePieces();
        Ui.Amount.Text = win.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        SceneObject.SetActive(true);
        Plays++;
        Play(AnimationName, 0, 1f, false);
        // The first frame already shows the burst as it starts, not the setup pose.
        vornAnimationState.Apply(skeleton);
        skeleton.UpdateWorldTransforms();
    }

    public override void OnEvent(TrackEntry trackEntry, SkeletalEvent e)
    {
        switch (e.Name)
        {
            case TitleEvent:
                Replay(Ui.Title);
                break;
            case AmountEvent:
                Replay(Ui.Amount.SceneObject);
                break;
            case CoinsEvent:
                foreach (var coin in _coins)
                    Replay(coin);
                break;
            case ShakeEvent:
                var s = TableShake;
                Ui.Shake.Shake(s.numberOfShakes, s.shakeAmount, s.rotationAmount, s.distance, s.speed, s.decay);
                break;
        }
    }

    public override void OnComplete(TrackEntry trackEntry)
    {
        HidePieces();
        SceneObject.SetActive(false);
    }

    /// <summary>Activating a piece plays its re-activating tweens from the beginning.</summary>
    private static void Replay(SceneObject piece)
    {
        piece.SetActive(false);
        piece.SetActive(true);
    }

    private void HidePieces()
    {
        Ui.Title.SetActive(false);
        Ui.Amount.SceneObject.SetActive(false);
        foreach (var coin in _coins)
            coin.SetActive(false);
    }

    private static SceneObject Label(SceneObject parent, string name, string text, int size, Vector2 position, string color)
    {
        var widget = UiParts.Label(parent, name, text, size, color, position, new Vector2(900, size * 1.4f));
        widget.ReceivesPointer = false;
        widget.SceneObject.SetActive(false);
        return widget.SceneObject;
    }

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(_CameraShake Shake, SceneObject Title, TextWidget Amount);
}
