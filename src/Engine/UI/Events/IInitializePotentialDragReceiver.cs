namespace Veltra.Engine.UI;

/// <summary>A button went down over the object: a drag may follow (sent to the drag receiver).</summary>
public interface IInitializePotentialDragReceiver
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
