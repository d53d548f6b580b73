namespace Veltra.Engine.UI;

/// <summary>The pointer moved onto the object (or onto one of its children).</summary>
public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEventData eventData);
}
