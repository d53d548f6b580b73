using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;

namespace GameScripts.Table;

/// <summary>
/// Where the table's pieces go. A landscape screen is laid out on a 1280 × 720 design and a portrait one
/// on 720 × 1280, where the reels shrink to the width, the balance stacks under the win line and the bet selector under the button. The UI
/// root's canvases scale so that the whole design shows (with room to spare on a screen of another
/// shape), the felt fills whatever the screen is, the picture keeps to the top left corner as the corner
/// animation keeps to the top right, and the pieces that belong to a side follow that side into the extra
/// room. It lays the table out again whenever the screen changes size or turns.
/// </summary>
public sealed class TableLayout : Component
{
    public enum Piece
    {
        Title,
        Avatar,
        Reels,
        Win,
        Chips,
        SpinButton,
        BetDown,
        Bet,
        BetUp,
        PaytableButton,
        Paytable,
    }

    /// <summary>
    /// Where a piece sits in a design: its centre from its anchor (the middle of the table, or a corner it
    /// keeps to on every shape), its size, its scale and the side it follows into a longer screen's extra room.
    /// </summary>
    public readonly record struct Spot(Vector2 Position, Vector2 Size, float Scale = 1f, Side Follows = Side.Center, Vector2? Anchor = null);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);

    public static readonly Vector2 LandscapeDesign = new(1280, 720);
    public static readonly Vector2 PortraitDesign = new(720, 1280);

    public const float ReelWidth = 150f;
    public const float ReelPitch = 170f;

    /// <summary>The reels side by side, as built; the reels piece scales this whole block.</summary>
    public static Vector2 ReelsSize(int reels) => new(reels * ReelPitch, Reel.CellHeight * Reel.Rows);

    /// <summary>The centre of reel <paramref name="index"/> of <paramref name="reels"/> inside the block.</summary>
    public static Vector2 ReelPosition(int index, int reels) => new((index - (reels - 1) / 2f) * ReelPitch, 0);

    /// <summary>The paytable's panel, the same in both designs.</summary>
    public static readonly Vector2 PaytableSize = new(620, 600);

    private static readonly Vector2 ReelsBlock = ReelsSize(GameProtocol.Wire.Reels);

    // The corner animation takes the top right corner (330 × 100, 20 in from the edges) in both designs.
    private static readonly Dictionary<Piece, Spot> Landscape = new()
    {
        [Piece.Title] = new(new(0, 300), new(560, 84)),
        [Piece.Avatar] = new(new(80, -60), new(72, 72), Anchor: TopLeft),
        [Piece.Reels] = new(new(0, 20), ReelsBlock),
        [Piece.Win] = new(new(0, -185), new(800, 50)),
        [Piece.SpinButton] = new(new(0, -262), new(260, 80)),
        [Piece.Chips] = new(new(450, -262), new(300, 56), Follows: Side.Right),
        // The bet selector mirrors the balance on the button's other side.
        [Piece.BetDown] = new(new(-500, -262), new(64, 64), Follows: Side.Left),
        [Piece.Bet] = new(new(-390, -262), new(150, 56), Follows: Side.Left),
        [Piece.BetUp] = new(new(-280, -262), new(64, 64), Follows: Side.Left),
        [Piece.PaytableButton] = new(new(190, -60), new(120, 56), Anchor: TopLeft),
        [Piece.Paytable] = new(Vector2.Zero, PaytableSize),
    };

    private static readonly Dictionary<Piece, Spot> Portrait = new()
    {
        [Piece.Avatar] = new(new(60, -80), new(72, 72), Anchor: TopLeft),
        [Piece.Title] = new(new(0, 300), new(680, 84), Follows: Side.Top),
        [Piece.Reels] = new(new(0, 20), ReelsBlock, 680 / ReelsBlock.X),
        [Piece.Win] = new(new(0, -190), new(680, 50)),
        [Piece.Chips] = new(new(0, -275), new(300, 56)),
        [Piece.SpinButton] = new(new(0, -410), new(260, 80)),
        [Piece.BetDown] = new(new(-170, -520), new(64, 64)),
        [Piece.Bet] = new(new(0, -520), new(180, 56)),
        [Piece.BetUp] = new(new(170, -520), new(64, 64)),
        [Piece.PaytableButton] = new(new(170, -80), new(120, 56), Anchor: TopLeft),
        [Piece.Paytable] = new(Vector2.Zero, PaytableSize),
    };

    private readonly Dictionary<Piece, SceneObject> _pieces = new();
    private int _width;
    private int _height;

    /// <summary>True while the portrait design is in use.</summary>
    public bool IsPortrait { get; private set; }

    /// <summary>The spot of <paramref name="piece"/> in the design of a landscape or a portrait screen.</summary>
    public static Spot SpotOf(Piece piece, bool portrait) => (portrait ? Portrait : Landscape)[piece];

    /// <summary>Puts <paramref name="piece"/> under the layout and in its place now.</summary>
    public void Add(Piece piece, SceneObject target)
    {
        var stretch = target.AddComponent<UIStretch>();
        // The layout moves it, again after every change of the screen, from the piece's spot.
        stretch.started = false;
        _pieces[piece] = target;
        Place(piece, target);
    }

    protected override void OnEnable()
    {
        ScreenSettings.Changed += OnScreenChanged;
        OnScreenChanged();
    }

    protected override void OnDisable() => ScreenSettings.Changed -= OnScreenChanged;

    private void OnScreenChanged()
    {
        if (ScreenSettings.Width == _width && ScreenSettings.Height == _height)
            return;
        Apply();
    }

    /// <summary>Lays everything out for the screen's size as it is now.</summary>
    public void Apply()
    {
        _width = ScreenSettings.Width;
        _height = ScreenSettings.Height;
        IsPortrait = _height > _width;
        var design = IsPortrait ? PortraitDesign : LandscapeDesign;
        // Once expanded, a scaler stays so; that is right for every shape, since on a screen longer than the
        // design expanding matches the design's short side, as the plain match would.
        UIRootTools.SetCanvasScaler(UiRoot(SceneObject), (int)design.X, (int)design.Y);
        foreach (var (piece, target) in _pieces)
            Place(piece, target);
    }

    private void Place(Piece piece, SceneObject target)
    {
        var spot = SpotOf(piece, IsPortrait);
        var rect = UiParts.Part<UIRect>(target);
        rect.AnchorMin = rect.AnchorMax = spot.Anchor ?? Middle;
        rect.AnchoredPosition = spot.Position;
        rect.Size = spot.Size;
        target.LocalScale = new Vector3(spot.Scale, spot.Scale, 1);
        target.LocalPosition = Vector3.Zero;
        var stretch = UiParts.Part<UIStretch>(target);
        var design = IsPortrait ? PortraitDesign : LandscapeDesign;
        stretch.side = spot.Follows;
        stretch.defaultScreenWidth = (int)design.X;
        stretch.defaultScreenHeight = (int)design.Y;
        stretch.SetLocalPosition();
    }

    /// <summary>The top of the tree the table hangs in: the UI root whose canvases the layout scales.</summary>
    private static SceneObject UiRoot(SceneObject o)
    {
        while (o.Parent != null)
            o = o.Parent;
        return o;
    }
}
