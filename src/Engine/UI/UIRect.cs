using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Coordinates grow to the right and
/// upwards. The anchors (0..1 of the parent rectangle) give a reference area; <see cref="Size"/> is
/// added to the area's size, and the pivot (0..1 of the own rectangle) sits at the anchor
/// reference point plus <see cref="AnchoredPosition"/> and the object's local position, which tweens
/// may move. Rotation about the z axis and scale turn and scale the rectangle about its pivot.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _size = new(100f, 100f);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Added to the size of the anchor area: the whole size when both anchors are equal.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Change(ref _size, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Change(ref _anchoredPosition, value);
    }

    /// <summary>The rectangle in its own space (the pivot at the origin), from the last layout.</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>From the own space to screen pixels (origin top-left, y down), from the last layout.</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    public float Width => LocalRect.Width;

    public float Height => LocalRect.Height;

    /// <summary>Corners in screen pixels: top-left, top-right, bottom-right, bottom-left (as seen unrotated).</summary>
    public Vector2[] GetScreenCorners()
    {
        var r = LocalRect;
        return new[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), LocalToScreen),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), LocalToScreen),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y), LocalToScreen),
            Vector2.Transform(new Vector2(r.X, r.Y), LocalToScreen),
        };
    }

    /// <summary>The rectangle in its own space for a parent rectangle given in the parent's space.</summary>
    public Rect ComputeRect(Rect parent) => ComputeRect(parent, out _);

    /// <summary>Where the pivot lies in the parent's space.</summary>
    public Vector2 ComputePivotPosition(Rect parent)
    {
        ComputeRect(parent, out var pivotPosition);
        return pivotPosition;
    }

    /// <summary>The rectangle in its own space, and where its pivot lies in the parent's space, for a parent rectangle.</summary>
    public Rect ComputeRect(Rect parent, out Vector2 pivotPosition)
    {
        var areaMin = parent.Min + parent.Size * _anchorMin;
        var areaSize = parent.Min + parent.Size * _anchorMax - areaMin;
        var local = SceneObject.LocalPosition;
        pivotPosition = areaMin + areaSize * _pivot + _anchoredPosition + new Vector2(local.X, local.Y);
        var size = areaSize + _size;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>A changed setting lays the object out again in the next snapshot.</summary>
    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        SceneObject?.UI.MarkPlacementChanged();
    }
}
