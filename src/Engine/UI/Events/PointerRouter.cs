using System.Numerics;

namespace Veltra.Engine.UI;

/// <summary>
/// Turns raw pointer input from the backend into UI events. Input is queued and handled at the
/// start of the next tick on the main thread, against the widgets as the last snapshot laid them
/// out; the topmost widget that receives the pointer is hit. Events: enter and exit while moving;
/// down (and select) on press; a drag once the pointer has moved <see cref="DragThreshold"/> pixels
/// with the button down; up to the pressed object on release, then drop and end of the drag, or a
/// click when press and release hit the same receiver and no drag happened; scroll over the hovered object.
/// </summary>
public sealed class PointerRouter
{
    private const double DoubleClickSeconds = 0.3;
    private readonly UISystem _ui;
    private readonly Dictionary<PointerButton, PointerEventData> _buttons = new();
    private Vector2 _position;
    private SceneObject? _hovered;
    // The objects that have had an enter and no exit yet: the hovered one, then its ancestors. Kept rather
    // than read from the tree again, because a destroyed hovered object no longer leads to its ancestors.
    private List<SceneObject> _entered = new();

    internal PointerRouter(UISystem ui) => _ui = ui;

    /// <summary>Pixels the pointer must move with a button down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public Vector2 Position => _position;

    /// <summary>The object whose widget is under the pointer, as of the last handled input.</summary>
    public SceneObject? Hovered => _hovered;

    public void Move(Vector2 screenPosition) => Queue(() => HandleMove(screenPosition));

    public void Press(Vector2 screenPosition, PointerButton button = PointerButton.Primary) =>
        Queue(() => { HandleMove(screenPosition); HandlePress(button); });

    public void Release(Vector2 screenPosition, PointerButton button = PointerButton.Primary) =>
        Queue(() => { HandleMove(screenPosition); HandleRelease(button); });

    public void Scroll(Vector2 screenPosition, Vector2 delta) =>
        Queue(() => { HandleMove(screenPosition); HandleScroll(delta); });

    private void Queue(Action handle) => _ui.Loop.MainThread.Post(_ => handle(), null);

    private void HandleMove(Vector2 position)
    {
        var delta = position - _position;
        _position = position;
        var hit = _ui.HitTest(position);
        foreach (var data in _buttons.Values)
        {
            data.Position = position;
            data.Delta = delta;
            data.Hovered = hit;
        }
        if (!ReferenceEquals(hit, _hovered))
            ChangeHover(hit);
        foreach (var data in _buttons.Values.Where(d => d.IsPressed && d.Dragged != null && delta != Vector2.Zero).ToArray())
            HandleDragMove(data);
    }

    /// <summary>Exits what the pointer left and enters what it came over, each from the innermost object outwards.</summary>
    private void ChangeHover(SceneObject? hit)
    {
        var data = NewData(PointerButton.Primary, hit);
        var entered = new List<SceneObject>();
        for (var node = hit; node != null; node = node.Parent)
            entered.Add(node);
        foreach (var node in _entered.Where(n => !entered.Contains(n)))
            UIEvents.Execute<IPointerExitReceiver>(node, r => r.OnPointerExit(data));
        _hovered = hit;
        foreach (var node in entered.Where(n => !_entered.Contains(n)).ToArray())
            UIEvents.Execute<IPointerEnterReceiver>(node, r => r.OnPointerEnter(data));
        _entered = entered;
    }

    private void HandlePress(PointerButton button)
    {
        var data = Data(button);
        data.Reset();
        data.IsPressed = true;
        data.IsDragging = false;
        data.PressPosition = _position;
        data.Delta = Vector2.Zero;
        var target = UIEvents.Bubble<IPointerDownReceiver>(_hovered, r => r.OnPointerDown(data));
        // Without a receiver of the press, the object that would take the click counts as pressed.
        data.Pressed = target ?? UIEvents.FindReceiver<IPointerClickReceiver>(_hovered);
        _ui.Select(UIEvents.FindReceiver<ISelectReceiver>(_hovered));
        data.Dragged = UIEvents.FindReceiver<IDragReceiver>(_hovered);
        UIEvents.Execute<IInitializePotentialDragReceiver>(data.Dragged, r => r.OnInitializePotentialDrag(data));
    }

    private void HandleDragMove(PointerEventData data)
    {
        if (!data.IsDragging)
        {
            if (Vector2.Distance(_position, data.PressPosition) < DragThreshold)
                return;
            data.IsDragging = true;
            UIEvents.Execute<IBeginDragReceiver>(data.Dragged, r => r.OnBeginDrag(data));
        }
        UIEvents.Execute<IDragReceiver>(data.Dragged, r => r.OnDrag(data));
    }

    private void HandleRelease(PointerButton button)
    {
        var data = Data(button);
        if (!data.IsPressed)
            return;
        data.Reset();
        data.IsPressed = false;
        var pressed = data.Pressed;
        UIEvents.Execute<IPointerUpReceiver>(pressed, r => r.OnPointerUp(data));
        if (data.IsDragging)
        {
            UIEvents.Bubble<IDropReceiver>(_hovered, r => r.OnDrop(data));
            UIEvents.Execute<IEndDragReceiver>(data.Dragged, r => r.OnEndDrag(data));
        }
        else
        {
            Click(data, pressed);
        }
        data.Pressed = null;
        data.Dragged = null;
        data.IsDragging = false;
    }

    private void Click(PointerEventData data, SceneObject? pressed)
    {
        var target = UIEvents.FindReceiver<IPointerClickReceiver>(_hovered);
        if (target is null || target != UIEvents.FindReceiver<IPointerClickReceiver>(pressed))
            return;
        var now = _ui.Loop.Clock.RealTimeSinceStartupExact;
        var again = target == data.LastClicked && now - data.ClickTime < DoubleClickSeconds;
        data.ClickCount = again ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.LastClicked = target;
        UIEvents.Execute<IPointerClickReceiver>(target, r => r.OnPointerClick(data));
    }

    private void HandleScroll(Vector2 delta)
    {
        var data = NewData(PointerButton.Primary, _hovered);
        data.ScrollDelta = delta;
        UIEvents.Bubble<IScrollReceiver>(_hovered, r => r.OnScroll(data));
    }

    private PointerEventData Data(PointerButton button)
    {
        if (!_buttons.TryGetValue(button, out var data))
            _buttons[button] = data = NewData(button, _hovered);
        return data;
    }

    private PointerEventData NewData(PointerButton button, SceneObject? hovered) =>
        new() { Button = button, Position = _position, Hovered = hovered };
}
