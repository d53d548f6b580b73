namespace Veltra.Engine.UI;

/// <summary>The button came up and ended the drag.</summary>
public interface IEndDragReceiver
{
    void OnEndDrag(PointerEventData eventData);
}
