namespace Veltra.Engine.UI;

/// <summary>Once per frame while the object is selected.</summary>
public interface IUpdateSelectedReceiver
{
    void OnUpdateSelected(UIEventData eventData);
}
