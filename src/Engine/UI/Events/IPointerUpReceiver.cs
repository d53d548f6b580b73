namespace Veltra.Engine.UI;

/// <summary>The button that went down over the object came up (wherever the pointer is).</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEventData eventData);
}
