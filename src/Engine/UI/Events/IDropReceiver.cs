namespace Veltra.Engine.UI;

/// <summary>A drag ended over the object.</summary>
public interface IDropReceiver
{
    void OnDrop(PointerEventData eventData);
}
