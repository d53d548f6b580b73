namespace Veltra.Engine.UI;

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEventData eventData);
}
