/*
 * Passes UI events on to delegate fields, handing over this component's own object. Enter, down
 * and select first invoke the raw-event callback and then set a state through OnHover, OnPress or
 * OnSelect, which fires the boolean callback; exit, up and deselect do the same with false. Click,
 * move, drop, scroll and the drag events other than the end are dropped while the control is not
 * interactable. Callers obtain the listener with Get and assign the fields; Clear empties them.
 */
using Veltra.Engine;
using Veltra.Engine.UI;

/// <summary>
/// Forwards every UI event of its object to a replaceable callback, keeping hover, press and select
/// states that follow whether the object's control is interactable. The base relay's own triggers are not run.
/// </summary>
public class UIEventTriggerListener : UIEventRelay
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void PointerEventDataDelegate(SceneObject go, PointerEventData eventData);
    public delegate void BaseEventDataDelegate(SceneObject go, UIEventData eventData);

    public PointerEventDataDelegate onPointerEnter;
    public PointerEventDataDelegate onPointerExit;
    public PointerEventDataDelegate onPointerDown;
    public PointerEventDataDelegate onPointerUp;
    public PointerEventDataDelegate onPointerClick;
    public PointerEventDataDelegate onDrag;
    public PointerEventDataDelegate onDrop;
    public PointerEventDataDelegate onScroll;
    /// <summary>
    /// Receives the NavigationEventData of OnMove typed as its base, so a callback that needs the
    /// navigation details has to cast.
    /// </summary>
    public BaseEventDataDelegate onMove;
    public BaseEventDataDelegate onUpdateSelected;
    public PointerEventDataDelegate onInitializePotentialDrag;
    public PointerEventDataDelegate onBeginDrag;
    public PointerEventDataDelegate onEndDrag;
    /// <summary>
    /// Gets the raw event data of a selection, before onSelect gets the resulting state.
    /// </summary>
    public BaseEventDataDelegate onDoselect;
    public BaseEventDataDelegate onDeselect;
    public BaseEventDataDelegate onSubmit;
    public BaseEventDataDelegate onCancel;
    public VoidDelegate onClick;
    public BoolDelegate onHover;
    public BoolDelegate onPress;
    public BoolDelegate onSelect;

    /// <summary>
    /// Looked up in OnCreate only when still null, so a subclass can set another control
    /// beforehand. While it is null, the object counts as interactable.
    /// </summary>
    protected UIControl m_selectable;
    /// <summary>
    /// The three states change in OnHover, OnPress and OnSelect, and only while the component is
    /// enabled; a disabled one keeps its last values.
    /// </summary>
    protected bool m_bHover;
    protected bool m_bPressed;
    protected bool m_bSelected;

    /// <summary>The listener on <paramref name="go"/>, added when there is none.</summary>
    public static UIEventTriggerListener Get(SceneObject go) =>
        go.GetComponent<UIEventTriggerListener>() ?? go.AddComponent<UIEventTriggerListener>();

    /// <summary>The control's interactable switch; true without a control.</summary>
    public bool interactable => m_selectable == null || m_selectable.Interactable;

    public bool IsHover => m_bHover;

    public bool IsPressed => m_bPressed;

    public bool IsSelected => m_bSelected;

    protected override void OnCreate()
    {
        if (m_selectable == null)
            m_selectable = GetComponent<UIControl>();
    }

    /// <summary>
    /// The go argument is not used: the callback gets this component's object. There is no check
    /// for a change, so a call with an unchanged state fires onHover again.
    /// </summary>
    public virtual void OnHover(SceneObject go, bool isOver)
    {
        if (!Enabled)
            return;
        m_bHover = isOver;
        onHover?.Invoke(SceneObject, m_bHover);
    }

    public virtual void OnPress(SceneObject go, bool isPressed)
    {
        if (!Enabled)
            return;
        m_bPressed = isPressed;
        onPress?.Invoke(SceneObject, m_bPressed);
    }

    public virtual void OnSelect(SceneObject go, bool isSelected)
    {
        if (!Enabled)
            return;
        m_bSelected = isSelected;
        onSelect?.Invoke(SceneObject, m_bSelected);
    }

    /// <summary>Drops all 21 callbacks; the states stay.</summary>
    public void Clear()
    {
        // Grouped by delegate type, because a chained assignment compiles only when the fields
        // share one.
        onPointerEnter = onPointerExit = onPointerDown = onPointerUp = onPointerClick = null;
        onDrag = onDrop = onScroll = onInitializePotentialDrag = onBeginDrag = onEndDrag = null;
        onMove = onUpdateSelected = onDoselect = onDeselect = onSubmit = onCancel = null;
        onClick = null;
        onHover = onPress = onSelect = null;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        onPointerEnter?.Invoke(SceneObject, eventData);
        // Interactable is read after the raw callback, so a callback that switches the control off
        // is already respected. On a switched-off control onHover still fires, with false.
        OnHover(SceneObject, interactable);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        onPointerExit?.Invoke(SceneObject, eventData);
        // False whatever the control's switch says, so a control switched off under the pointer
        // does not stay hovered.
        OnHover(SceneObject, false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(SceneObject, eventData);
        OnPress(SceneObject, interactable);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(SceneObject, eventData);
        // Released without asking the switch, so a press that began while the control was
        // interactable still ends.
        OnPress(SceneObject, false);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Checked once for both callbacks: onClick still follows when onPointerClick switches the
        // control off.
        if (!interactable)
            return;
        onPointerClick?.Invoke(SceneObject, eventData);
        onClick?.Invoke(SceneObject);
    }

    public override void OnDrag(PointerEventData eventData) => WhenInteractable(onDrag, eventData);

    public override void OnDrop(PointerEventData eventData) => WhenInteractable(onDrop, eventData);

    public override void OnScroll(PointerEventData eventData) => WhenInteractable(onScroll, eventData);

    public override void OnMove(NavigationEventData eventData)
    {
        if (interactable)
            onMove?.Invoke(SceneObject, eventData);
    }

    public override void OnUpdateSelected(UIEventData eventData) => onUpdateSelected?.Invoke(SceneObject, eventData);

    public override void OnInitializePotentialDrag(PointerEventData eventData) => WhenInteractable(onInitializePotentialDrag, eventData);

    public override void OnBeginDrag(PointerEventData eventData) => WhenInteractable(onBeginDrag, eventData);

    /// <summary>
    /// Not filtered, unlike the start of a drag: a drag under way when the control is switched off
    /// still reports its end.
    /// </summary>
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);

    public override void OnSelect(UIEventData eventData)
    {
        onDoselect?.Invoke(SceneObject, eventData);
        // Calls the overload taking an object and a flag, which stores the state and fires
        // onSelect.
        OnSelect(SceneObject, interactable);
    }

    public override void OnDeselect(UIEventData eventData)
    {
        onDeselect?.Invoke(SceneObject, eventData);
        OnSelect(SceneObject, false);
    }

    /// <summary>
    /// Forwarded even when the control is not interactable, and without raising onClick.
    /// </summary>
    public override void OnSubmit(UIEventData eventData) => onSubmit?.Invoke(SceneObject, eventData);

    public override void OnCancel(UIEventData eventData) => onCancel?.Invoke(SceneObject, eventData);

    /// <summary>
    /// Shared filter for the pointer events that a switched-off control must not report. A null
    /// callback is simply skipped.
    /// </summary>
    private void WhenInteractable(PointerEventDataDelegate callback, PointerEventData eventData)
    {
        if (interactable)
            callback?.Invoke(SceneObject, eventData);
    }
}
