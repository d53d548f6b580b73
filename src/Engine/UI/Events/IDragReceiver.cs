namespace Veltra.Engine.UI;

/// <summary>The pointer moved during a drag.</summary>
public interface IDragReceiver
{
    void OnDrag(PointerEventData eventData);
}
