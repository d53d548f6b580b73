namespace Veltra.Skeletal;

/// <summary>
/// What the skeletal components share: their data (set directly or by resource name), the instance
/// made from it, and the starting animation, played once the component has been created.
/// </summary>
internal sealed class SkeletonHolder(string owner)
{
    private SkeletonData? _data;
    private string? _dataName;
    private bool _created;

    public string? DataName
    {
        get => _dataName;
        set
        {
            _dataName = value;
            Data = SkeletonInstance.LoadOrReport(value, owner);
        }
    }

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            Instance = value is null ? null : new SkeletonInstance(value);
            if (_created)
                Instance?.StartAnimation(StartingAnimation, StartingLoop);
        }
    }

    public string? StartingAnimation { get; set; }

    public bool StartingLoop { get; set; }

    public SkeletonInstance? Instance { get; private set; }

    /// <summary>A holder for a copy of the component: the same data and settings, its own instance, not created yet.</summary>
    public SkeletonHolder Copy() => new(owner)
    {
        _dataName = _dataName,
        Data = _data,
        StartingAnimation = StartingAnimation,
        StartingLoop = StartingLoop,
    };

    public void Create()
    {
        _created = true;
        Instance?.StartAnimation(StartingAnimation, StartingLoop);
    }
}
