namespace Veltra.Engine.UI;

/// <summary>A control that raises <see cref="Clicked"/> when clicked or submitted while interactable.</summary>
public sealed class UIButton : UIControl, IPointerClickReceiver, ISubmitReceiver
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
            Press();
    }

    public void OnSubmit(UIEventData eventData) => Press();

    private void Press()
    {
        if (IsInteractable)
            Clicked?.Invoke();
    }
}
