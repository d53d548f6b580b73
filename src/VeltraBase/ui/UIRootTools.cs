using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;

/// <summary>Configures the canvases and layers of a UI root and everything below it.</summary>
public static class UIRootTools
{
    /// <summary>
    /// Gives every active canvas scaler the reference resolution, expands it when the screen is
    /// narrower (landscape) or shorter (portrait) than that, and matches the height of a landscape
    /// design or the width of a portrait one.
    /// </summary>
    public static void SetCanvasScaler(SceneObject go, int width, int hight)
    {
        if (go == null)
            return;
        float w = ScreenSettings.Width, h = ScreenSettings.Height;
        foreach (var scaler in go.GetComponentsInChildren<CanvasScaling>().Where(s => s.IsActiveAndEnabled))
        {
            scaler.ReferenceResolution = new Vector2(width, hight);
            if (w > 0 && h > 0 && hight > 0 && width > 0
                && ((width > hight && w / h < (float)width / hight) || (width <= hight && (float)hight / width > h / w)))
                scaler.ScreenMatch = ScreenMatch.Expand;
            scaler.MatchWidthOrHeight = width > hight ? 1f : 0f;
        }
    }

    public static void SetCanvasRenderMode(SceneObject go, CanvasRenderMode renderMode)
    {
        if (go == null)
            return;
        foreach (var canvas in go.GetComponentsInChildren<Canvas>().Where(c => c.IsActiveAndEnabled))
        {
            canvas.RenderMode = renderMode;
            // Written back so that the new mode takes the canvas's order again.
            canvas.SortingOrder = canvas.SortingOrder;
        }
    }

    public static void SetLayer(SceneObject go, int layer)
    {
        if (go == null)
            return;
        go.Layer = layer;
        foreach (var child in go.Children)
            SetLayer(child, layer);
    }
}
