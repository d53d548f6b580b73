using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Bench.Frame;

/// <summary>
/// A 1280x720 canvas filled edge to edge with a grid of image widgets whose sprites are the four
/// quarters of one texture, and a few text widgets on top, in a fresh loop on the manual clock.
/// </summary>
internal sealed class SpriteScreen
{
    public const int Columns = 50;
    public const int Rows = 40;
    public const int SpriteCount = Columns * Rows;
    public const int Width = 1280;
    public const int Height = 720;
    public const float CellWidth = (float)Width / Columns;
    public const float CellHeight = (float)Height / Rows;

    public static readonly string[] Texts = { "SCORE 0012345678", "CREDITS 250", "BET 10", "WIN 0", "Veltra frame benchmark" };

    public SpriteScreen()
    {
        ScreenSettings.Reset();
        ScreenSettings.Width = Width;
        ScreenSettings.Height = Height;
        Loop = GameLoop.CreateManual(out _);
        Ui = UISystem.Of(Loop);

        var texture = new Texture(128, 128);
        texture.Fill(Color.White);
        Sprites = new Sprite[4];
        for (var i = 0; i < Sprites.Length; i++)
            Sprites[i] = new Sprite(texture, new Rect(i % 2 * 64, i / 2 * 64, 64, 64), Vector2.Zero);

        var canvas = new SceneObject("UI Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaling>().ReferenceResolution = new Vector2(Width, Height);
        Cells = new SceneObject[SpriteCount];
        for (var i = 0; i < SpriteCount; i++)
        {
            var cell = Cells[i] = new SceneObject("Sprite" + i, canvas);
            BottomLeft(cell, new Vector2(CellWidth, CellHeight), new Vector2(i % Columns * CellWidth, i / Columns * CellHeight));
            var image = cell.AddComponent<ImageWidget>();
            image.Sprite = Sprites[i % Sprites.Length];
        }
        for (var i = 0; i < Texts.Length; i++)
        {
            var label = new SceneObject("Text" + i, canvas);
            BottomLeft(label, new Vector2(400, 40), new Vector2(20, Height - 60 - i * 50));
            var text = label.AddComponent<TextWidget>();
            text.Text = Texts[i];
            text.FontSize = 32;
            text.ReceivesPointer = false;
        }
    }

    public GameLoop Loop { get; }

    public UISystem Ui { get; }

    public Sprite[] Sprites { get; }

    /// <summary>The objects of the sprites, in grid order.</summary>
    public SceneObject[] Cells { get; }

    /// <summary>One frame as the desktop runner drives it, without input and drawing.</summary>
    public DrawSnapshot Frame()
    {
        Loop.Tick();
        return Ui.BuildSnapshot();
    }

    /// <summary>One frame in which every sprite has moved: each is shifted <paramref name="offset"/> units to the right.</summary>
    public DrawSnapshot FrameMovingAll(float offset)
    {
        var position = new Vector3(offset, 0, 0);
        foreach (var cell in Cells)
            cell.LocalPosition = position;
        return Frame();
    }

    private static UIRect BottomLeft(SceneObject target, Vector2 size, Vector2 position)
    {
        var rect = target.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Size = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
