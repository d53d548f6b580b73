namespace Veltra.Engine.UI;

/// <summary>The direction of a navigation key.</summary>
public enum NavigationDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
