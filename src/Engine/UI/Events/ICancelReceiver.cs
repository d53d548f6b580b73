namespace Veltra.Engine.UI;

/// <summary>The cancel key was pressed while the object is selected.</summary>
public interface ICancelReceiver
{
    void OnCancel(UIEventData eventData);
}
