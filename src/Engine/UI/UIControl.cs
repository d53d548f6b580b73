namespace Veltra.Engine.UI;

/// <summary>
/// A control that can be selected and switched off. Pressing it makes it the selected object;
/// event listeners read <see cref="Interactable"/> to ignore clicks while it is off.
/// </summary>
public class UIControl : Component, ISelectReceiver, IDeselectReceiver
{
    public bool Interactable { get; set; } = true;

    public bool IsSelected { get; private set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public virtual void OnSelect(UIEventData eventData) => IsSelected = true;

    public virtual void OnDeselect(UIEventData eventData) => IsSelected = false;
}
