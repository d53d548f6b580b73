namespace Veltra.Engine.UI;

/// <summary>Base of the data that comes with a UI event.</summary>
public class UIEventData
{
    /// <summary>Set by a receiver that wants later receivers of the same event to know it was handled.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
