namespace Veltra.Engine.UI;

/// <summary>A navigation key was pressed while the object is selected.</summary>
public interface IMoveReceiver
{
    void OnMove(NavigationEventData eventData);
}
