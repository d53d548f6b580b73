/// <summary>The screen side a <see cref="UIStretch"/> moves its widget towards.</summary>
public enum Side
{
    BottomLeft = 0,
    Left = 1,
    TopLeft = 2,
    Top = 3,
    TopRight = 4,
    Right = 5,
    BottomRight = 6,
    Bottom = 7,
    Center = 8,
}
