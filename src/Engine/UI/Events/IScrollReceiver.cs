namespace Veltra.Engine.UI;

/// <summary>The scroll wheel turned over the object.</summary>
public interface IScrollReceiver
{
    void OnScroll(PointerEventData eventData);
}
