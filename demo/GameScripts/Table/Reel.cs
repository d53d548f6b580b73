using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Animation;
using Veltra.Engine.UI;

namespace GameScripts.Table;

/// <summary>
/// One reel: a window that clips a strip of symbol cells, moved by the clips of <see cref="ReelClips"/>.
/// Spinning, the looping spin clip runs the strip down a cell at a time and each pass brings in a symbol
/// from above. <see cref="Brake"/> plays the reel's own stop clip; its event raises
/// <see cref="StopReached"/>, whereupon the table lands the reel on the server's rows with
/// <see cref="Land"/>, which reports through <see cref="Stopped"/>. Symbols show as coloured labels until
/// <see cref="ShowPictures"/> switches the reel to the sheet's pictures.
/// </summary>
public sealed class Reel : GCAnimation
{
    public const int Rows = GameProtocol.Wire.Rows;
    public const float CellHeight = 110f;
    public const float Speed = 1800f;
    public const float PictureSide = 96f;
    public static readonly Veltra.Engine.Graphics.Color GlowColor = Veltra.Engine.Graphics.Color.FromHex("#FFC83DFF");

    /// <summary>The method the spin clip's event calls at the end of each pass.</summary>
    private const string PassEvent = nameof(OnSpinPass);

    private readonly TextWidget[] _labels = new TextWidget[Rows + 1];
    private readonly ImageWidget[] _pictures = new ImageWidget[Rows + 1];
    private readonly int[] _cellSymbols = new int[Rows + 1];
    private UIRect? _strip;
    private ImageWidget? _glow;
    private int _nextFill;
    private bool _braking;
    private bool _showsPictures;

    /// <summary>The reel's stop clip reached its stop: the table lands it now.</summary>
    public event Action<Reel>? StopReached;

    public event Action<Reel>? Stopped;

    /// <summary>The reel's place from the left, 0 first.</summary>
    public int Index { get; private set; }

    public bool IsSpinning { get; private set; }

    /// <summary>Whether the symbols show as the sheet's pictures rather than as labels.</summary>
    public bool ShowsPictures => _showsPictures;

    /// <summary>The symbols shown, top row first.</summary>
    public int[] Shown { get; } = new int[Rows];

    public static Reel Build(SceneObject parent, string name, int index, Vector2 position, float width)
    {
        var window = new SceneObject(name, parent);
        var rect = window.AddComponent<UIRect>();
        rect.Size = new Vector2(width, CellHeight * Rows);
        rect.AnchoredPosition = position;
        window.AddComponent<ImageWidget>().Color = Veltra.Engine.Graphics.Color.FromHex("#FFF8E7FF");
        window.AddComponent<UIClip>();
        var player = window.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(ReelClips.Spin);
        player.AddClip(ReelClips.Settle);
        player.AddClip(ReelClips.Stop(index)).Layer = 1;
        var reel = window.AddComponent<Reel>();
        reel.Index = index;
        reel.RegisterAnimation();
        reel.RegisterAnimationEvent(ReelClips.SpinName, PassEvent, 0);
        reel.RegisterAnimationEvent(ReelClips.StopName(index), nameof(AnimationEvent), 0);
        // Behind the strip, so the symbol on the pay row shows over it.
        reel._glow = UiParts.Box(window, "Glow", new Vector2(0, CellHeight * (1 - GameRules.Slots.SlotMachine.PayRow)), new Vector2(width, CellHeight))
            .AddComponent<ImageWidget>();
        reel._glow.Color = GlowColor;
        reel._glow.Enabled = false;
        var strip = new SceneObject(ReelClips.StripPath, window);
        reel._strip = strip.AddComponent<UIRect>();
        reel._strip.Size = new Vector2(width, CellHeight * (Rows + 1));
        for (var i = 0; i <= Rows; i++)
        {
            // Cell 0 waits above the window; cells 1 to 3 fill it while the strip rests.
            var cell = UiParts.Box(strip, "Cell" + i, new Vector2(0, CellHeight * (2 - i)), new Vector2(width, CellHeight));
            var label = cell.AddComponent<TextWidget>();
            label.FontSize = 44;
            label.Alignment = TextAlignment.MiddleCenter;
            label.Wrap = false;
            reel._labels[i] = label;
            var picture = UiParts.Box(cell, "Picture", Vector2.Zero, new Vector2(PictureSide, PictureSide)).AddComponent<ImageWidget>();
            picture.Enabled = false;
            reel._pictures[i] = picture;
        }
        reel.Show([4, 7, 5]);
        return reel;
    }

    /// <summary>From now on symbols show as the sheet's pictures; false (labels stay) while the sheet lacks one.</summary>
    public bool ShowPictures()
    {
        for (var s = 0; s < Symbols.Count; s++)
        {
            if (UISpriteFrame.GetSprite(Symbols.SpriteName(s)) is null)
                return false;
        }
        _showsPictures = true;
        for (var i = 0; i <= Rows; i++)
            SetCell(i, _cellSymbols[i]);
        return true;
    }

    public void Spin()
    {
        IsSpinning = true;
        _braking = false;
        Play(ReelClips.SpinName);
    }

    /// <summary>Starts the reel's stop clip (spinning it first if it rests); its event raises <see cref="StopReached"/> once.</summary>
    public void Brake()
    {
        if (_braking)
            return;
        if (!IsSpinning)
            Spin();
        _braking = true;
        Play(ReelClips.StopName(Index));
    }

    /// <summary>Shows <paramref name="rows"/> (top first), settles the strip and reports <see cref="Stopped"/>.</summary>
    public void Land(ReadOnlySpan<byte> rows)
    {
        IsSpinning = false;
        _braking = false;
        Show(rows);
        Play(ReelClips.SettleName);
        Stopped?.Invoke(this);
    }

    /// <summary>Stops where it stands, keeping the symbols shown, without a report (a lost connection).</summary>
    public void Halt()
    {
        IsSpinning = false;
        _braking = false;
        mAnimation.Stop();
        Show(Shown.Select(s => (byte)s).ToArray());
        if (_strip is not null)
            _strip.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether the symbol on the pay row glows as part of a winning line.</summary>
    public bool Glows => _glow?.Enabled == true;

    public void Glow(bool on)
    {
        if (_glow != null)
            _glow.Enabled = on;
    }

    /// <summary>The stop clip's event.</summary>
    public override void AnimationEvent(string parameter)
    {
        if (!_braking)
            return;
        _braking = false;
        StopReached?.Invoke(this);
    }

    /// <summary>The spin clip's event: the strip moved down a cell, so each symbol moves a cell down and a new one comes in above.</summary>
    private void OnSpinPass()
    {
        if (!IsSpinning)
            return;
        for (var i = Rows; i > 0; i--)
            SetCell(i, _cellSymbols[i - 1]);
        SetCell(0, _nextFill = (_nextFill + 3) % Symbols.Count);
    }

    private void Show(ReadOnlySpan<byte> rows)
    {
        for (var k = 0; k < Rows; k++)
        {
            Shown[k] = rows[k] % Symbols.Count;
            SetCell(k + 1, Shown[k]);
        }
        SetCell(0, (Shown[0] + 1) % Symbols.Count);
    }

    private void SetCell(int index, int symbol)
    {
        _cellSymbols[index] = symbol;
        var label = _labels[index];
        var picture = _pictures[index];
        picture.Enabled = _showsPictures;
        label.Enabled = !_showsPictures;
        if (_showsPictures)
        {
            UISpriteFrame.SetSprite(Symbols.SpriteName(symbol), picture, false);
            return;
        }
        label.Text = Symbols.Names[symbol];
        label.Color = Symbols.Colors[symbol];
    }
}
