namespace Veltra.Engine.UI;

/// <summary>A callback of a <see cref="UIEventRelay"/> for one kind of event.</summary>
public sealed record UIEventTrigger(UIEventKind Kind, Action<UIEventData> Callback);
