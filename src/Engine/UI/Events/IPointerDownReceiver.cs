namespace Veltra.Engine.UI;

/// <summary>A button went down over the object.</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEventData eventData);
}
