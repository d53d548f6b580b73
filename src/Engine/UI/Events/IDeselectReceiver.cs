namespace Veltra.Engine.UI;

/// <summary>The object stopped being the selected one.</summary>
public interface IDeselectReceiver
{
    void OnDeselect(UIEventData eventData);
}
