namespace Veltra.Engine.UI;

/// <summary>A button went down and up over the same object.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEventData eventData);
}
