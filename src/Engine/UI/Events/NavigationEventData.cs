namespace Veltra.Engine.UI;

/// <summary>A navigation event: the direction of the key.</summary>
public sealed class NavigationEventData : UIEventData
{
    public NavigationEventData(MoveDirection direction) => Direction = direction;

    public MoveDirection Direction { get; }
}
