namespace Veltra.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the whole screen. Canvases are drawn in ascending
/// <see cref="SortingOrder"/> (equal orders in scene order); a canvas below another canvas is
/// drawn as part of the outer one. The scale from canvas units to pixels comes from a
/// <see cref="CanvasScaling"/> on the same object, or is 1.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            SceneObject?.UI.MarkDirty();
        }
    }

    /// <summary>Kept for game code that sets it; every canvas is drawn over the whole screen.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    /// <summary>Pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}
