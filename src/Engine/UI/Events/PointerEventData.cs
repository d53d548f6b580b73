using System.Numerics;

namespace Veltra.Engine.UI;

/// <summary>A pointer event: where the pointer is (screen pixels, origin top-left) and what it is over and pressing.</summary>
public sealed class PointerEventData : UIEventData
{
    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object whose widget the pointer is over (the topmost hit), or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that received the press of the current press, or null.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>Quick successive clicks on the same object: 1 for a single click.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the last click, in seconds since start.</summary>
    public double ClickTime { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The object that receives the drag of the current press, or null.</summary>
    public SceneObject? Dragged { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y: away from the user is positive).</summary>
    public System.Numerics.Vector2 ScrollDelta { get; internal set; }

    internal SceneObject? LastClicked { get; set; }
}
