using System.Numerics;

namespace Veltra.Engine.UI;

/// <summary>
/// Turns raw pointer input from the backend into UI events. Input is queued and handled at the
/// start of the next tick on the main thread, against the widgets as the last snapshot laid them
/// out; the topmost widget that receives the pointer is hit. Events: enter and exit while moving,
/// down on press, up to the pressed object on release, click when press and release hit the same receiver.
/// </summary>
public sealed class PointerRouter
{
    private const double DoubleClickSeconds = 0.3;
    private readonly UISystem _ui;
    private readonly Dictionary<PointerButton, PointerEventData> _buttons = new();
    private Vector2 _position;
    private SceneObject _hovered;

    internal PointerRouter(UISystem ui) => _ui = ui;

    public Vector2 Position => _position;

    /// <summary>The object whose widget is under the pointer, as of the last handled input.</summary>
    public SceneObject Hovered => _hovered;

    public void Move(Vector2 screenPosition) => Queue(() => HandleMove(screenPosition));

    public void Press(Vector2 screenPosition, PointerButton button = PointerButton.Primary) =>
        Queue(() => { HandleMove(screenPosition); HandlePress(button); });

    public void Release(Vector2 screenPosition, PointerButton button = PointerButton.Primary) =>
        Queue(() => { HandleMove(screenPosition); HandleRelease(button); });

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
        if (hit == _hovered)
            return;
        var data0 = NewData(PointerButton.Primary, hit);
        var common = CommonAncestor(_hovered, hit);
        for (var node = _hovered; node != null && node != common; node = node.Parent)
            UIEvents.Execute<IPointerExitReceiver>(node, r => r.OnPointerExit(data0));
        _hovered = hit;
        for (var node = hit; node != null && node != common; node = node.Parent)
            UIEvents.Execute<IPointerEnterReceiver>(node, r => r.OnPointerEnter(data0));
    }

    private void HandlePress(PointerButton button)
    {
        var data = Data(button);
        data.Reset();
        data.IsPressed = true;
        data.PressPosition = _position;
        data.Delta = Vector2.Zero;
        var target = UIEvents.Bubble<IPointerDownReceiver>(_hovered, r => r.OnPointerDown(data));
        // Without a receiver of the press, the object that would take the click counts as pressed.
        data.Pressed = target ?? UIEvents.FindReceiver<IPointerClickReceiver>(_hovered);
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
        var clickTarget = UIEvents.FindReceiver<IPointerClickReceiver>(_hovered);
        if (clickTarget != null && clickTarget == UIEvents.FindReceiver<IPointerClickReceiver>(pressed))
        {
            var now = _ui.Loop.Clock.RealTimeSinceStartupExact;
            var again = clickTarget == data.LastClicked && now - data.ClickTime < DoubleClickSeconds;
            data.ClickCount = again ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.LastClicked = clickTarget;
            UIEvents.Execute<IPointerClickReceiver>(clickTarget, r => r.OnPointerClick(data));
        }
        data.Pressed = null;
    }

    private PointerEventData Data(PointerButton button)
    {
        if (!_buttons.TryGetValue(button, out var data))
            _buttons[button] = data = NewData(button, _hovered);
        return data;
    }

    private PointerEventData NewData(PointerButton button, SceneObject hovered) =>
        new() { Button = button, Position = _position, Hovered = hovered };

    private static SceneObject CommonAncestor(SceneObject a, SceneObject b)
    {
        for (var x = a; x != null; x = x.Parent)
        {
            for (var y = b; y != null; y = y.Parent)
            {
                if (x == y)
                    return x;
            }
        }
        return null;
    }
}
