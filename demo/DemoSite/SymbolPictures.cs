using GameProtocol;
using Veltra.Engine.Graphics;
using Veltra.ResPack.Sheets;

namespace Veltra.Demo;

/// <summary>
/// Draws the machine's symbol pictures: a rounded tile in the symbol's colour, lit from the top, with
/// its label in a blocky white type and a dark shadow. Drawn when the bundle set is built, so the art
/// is code and the sheet is packed from it like any other set of pictures.
/// </summary>
internal static class SymbolPictures
{
    public const int Side = 96;
    private const int Margin = 3;
    private const int Corner = 16;
    private const int Rim = 4;
    private const int LabelRoom = Side - 2 * 10;

    /// <summary>The 5 × 7 cells of each letter the labels use, top row first.</summary>
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
    };

    /// <summary>The sheet of all symbols, frame "symbolN.png" for symbol N.</summary>
    public static SpriteSheet PackSheet() =>
        SheetPacker.Pack(SymbolSheet.Labels.Select((label, i) =>
            new SheetFrame(SymbolSheet.SpriteName(i) + ".png", Draw(label, Color.FromHex(SymbolSheet.Colors[i])))).ToList(),
            SymbolSheet.TextureAsset);

    public static Texture Draw(string label, Color color)
    {
        var picture = new Texture(Side, Side) { Name = label };
        var top = Color.Lerp(color, Color.White, 0.35f);
        var bottom = Color.Lerp(color, Color.Black, 0.2f);
        var rim = Color.Lerp(color, Color.Black, 0.55f);
        for (var y = 0; y < Side; y++)
        {
            var fill = Color.Lerp(top, bottom, y / (float)(Side - 1));
            for (var x = 0; x < Side; x++)
            {
                var inside = Inside(x, y, 0);
                picture.SetPixel(x, y, !inside ? Color.Clear : Inside(x, y, Rim) ? fill : rim);
            }
        }
        DrawLabel(picture, label);
        return picture;
    }

    /// <summary>Whether the pixel lies in the rounded tile shrunk by <paramref name="inset"/> pixels.</summary>
    private static bool Inside(int x, int y, int inset)
    {
        var low = Margin + inset;
        var high = Side - 1 - Margin - inset;
        if (x < low || x > high || y < low || y > high)
            return false;
        var radius = Math.Max(1, Corner - inset);
        var cx = Math.Clamp(x, low + radius, high - radius);
        var cy = Math.Clamp(y, low + radius, high - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    private static void DrawLabel(Texture picture, string label)
    {
        // The largest whole scale at which the label fits, one empty cell between letters.
        var scale = Math.Min(9, LabelRoom / (label.Length * 6 - 1));
        var width = (label.Length * 6 - 1) * scale;
        var left = (Side - width) / 2;
        var topRow = (Side - 7 * scale) / 2;
        var shadow = Math.Max(1, scale / 2);
        foreach (var (offset, ink) in new[] { (shadow, Color.FromHex("#00000099")), (0, Color.White) })
        {
            for (var i = 0; i < label.Length; i++)
            {
                var glyph = s_glyphs[label[i]];
                for (var row = 0; row < 7; row++)
                    for (var column = 0; column < 5; column++)
                        if (glyph[row][column] == '#')
                            Block(picture, left + (i * 6 + column) * scale + offset, topRow + row * scale + offset, scale, ink);
            }
        }
    }

    private static void Block(Texture picture, int x, int y, int size, Color ink)
    {
        for (var dy = 0; dy < size; dy++)
            for (var dx = 0; dx < size; dx++)
                picture.SetPixel(x + dx, y + dy, Color.Lerp(picture.GetPixel(x + dx, y + dy), ink.WithAlpha(1f), ink.A));
    }
}
