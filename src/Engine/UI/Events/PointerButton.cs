namespace Veltra.Engine.UI;

/// <summary>The button of a pointer; a touch counts as <see cref="Primary"/>.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
