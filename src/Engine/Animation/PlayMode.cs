namespace Veltra.Engine.Animation;

/// <summary>Which other states a clip player stops when it plays one.</summary>
public enum PlayMode
{
    /// <summary>The states of the same layer.</summary>
    StopSameLayer = 0,
    /// <summary>Every state.</summary>
    StopAll = 4,
}
