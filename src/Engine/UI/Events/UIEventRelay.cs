/*
 * Forwards each UI event to a list of callbacks chosen by kind. UIEvents finds the component
 * through its receiver interfaces, the matching event method passes its kind to Run, and Run calls
 * the triggers. Because it implements these interfaces whatever its triggers are, an enabled relay
 * ends the upward search at its object: a scroll over it does not reach a scroll receiver on its
 * parent, even with no Scroll trigger.
 */
namespace Veltra.Engine.UI;

/// <summary>
/// Receives every UI event of its object. Each event runs the <see cref="Triggers"/> of its kind;
/// derived components override the event methods instead.
/// </summary>
public class UIEventRelay : Component,
    IPointerEnterReceiver,
    IPointerExitReceiver,
    IPointerDownReceiver,
    IPointerUpReceiver,
    IPointerClickReceiver,
    IDragReceiver,
    IDropReceiver,
    IScrollReceiver,
    IUpdateSelectedReceiver,
    ISelectReceiver,
    IDeselectReceiver,
    IMoveReceiver,
    IInitializePotentialDragReceiver,
    IBeginDragReceiver,
    IEndDragReceiver,
    ISubmitReceiver,
    ICancelReceiver
{
    /// <summary>
    /// Must not be null, since Run copies it on every event; an override that skips the base method
    /// also skips the triggers of that kind.
    /// </summary>
    public List<UIEventTrigger> Triggers { get; set; } = new();

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(UIEventKind.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Run(UIEventKind.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(UIEventKind.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(UIEventKind.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(UIEventKind.PointerClick, eventData);

    /// <summary>
    /// Being a drag receiver also affects clicks: once the pointer is DragThreshold (10 pixels by
    /// default) from the press, the release ends a drag and sends no click.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData) => Run(UIEventKind.Drag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Run(UIEventKind.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Run(UIEventKind.Scroll, eventData);

    public virtual void OnUpdateSelected(UIEventData eventData) => Run(UIEventKind.UpdateSelected, eventData);

    public virtual void OnSelect(UIEventData eventData) => Run(UIEventKind.Select, eventData);

    public virtual void OnDeselect(UIEventData eventData) => Run(UIEventKind.Deselect, eventData);

    public virtual void OnMove(NavigationEventData eventData) => Run(UIEventKind.Move, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(UIEventKind.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Run(UIEventKind.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Run(UIEventKind.EndDrag, eventData);

    public virtual void OnSubmit(UIEventData eventData) => Run(UIEventKind.Submit, eventData);

    public virtual void OnCancel(UIEventData eventData) => Run(UIEventKind.Cancel, eventData);

    private void Run(UIEventKind kind, UIEventData eventData)
    {
        // Iterates a copy, so a callback may add or remove triggers; the change counts from the
        // next event.
        foreach (var trigger in Triggers.ToArray())
        {
            // An exception here skips the remaining triggers of this relay; UIEvents.Execute logs
            // it and goes on to the next receiver.
            if (trigger.Kind == kind)
                trigger.Callback?.Invoke(eventData);
        }
    }
}
