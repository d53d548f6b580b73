namespace Veltra.Engine.UI;

/// <summary>The submit key was pressed while the object is selected.</summary>
public interface ISubmitReceiver
{
    void OnSubmit(UIEventData eventData);
}
