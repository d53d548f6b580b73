namespace Veltra.Engine.UI;

/// <summary>A navigation event: the direction of the key.</summary>
public sealed class NavigationEventData : UIEventData
{
    public NavigationEventData(NavigationDirection direction) => Direction = direction;

    public NavigationDirection Direction { get; }
}
