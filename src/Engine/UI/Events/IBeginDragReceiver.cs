namespace Veltra.Engine.UI;

/// <summary>The pointer moved far enough with the button down for a drag to begin.</summary>
public interface IBeginDragReceiver
{
    void OnBeginDrag(PointerEventData eventData);
}
