namespace Veltra.Engine.UI;

/// <summary>The object became the selected one.</summary>
public interface ISelectReceiver
{
    void OnSelect(UIEventData eventData);
}
