namespace Veltra.ResPack.Sheets;

/// <summary>Where a frame landed in the sheet texture: top-left corner in pixels, and whether it is stored a quarter turn clockwise.</summary>
public sealed record PlacedFrame(SheetFrame Frame, int X, int Y, bool Rotated)
{
    public int Width => Frame.Picture.Width;

    public int Height => Frame.Picture.Height;

    /// <summary>Pixels it takes across in the texture.</summary>
    public int Across => Rotated ? Height : Width;

    /// <summary>Pixels it takes down in the texture.</summary>
    public int Down => Rotated ? Width : Height;
}
