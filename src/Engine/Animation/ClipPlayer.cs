namespace Veltra.Engine.Animation;

/// <summary>
/// The clip-list player: clips kept as named <see cref="ClipState"/>s, in the order they were added,
/// played by name. Each frame every playing state moves on by the game time times its speed, poses the
/// members its clip keys below this object, and sends the events it crosses (forwards or backwards) to
/// the methods of that name on this object's components. A state that plays once stops at its end.
/// When it is created it plays <see cref="Clip"/> if <see cref="PlayAutomatically"/>.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated
{
    private readonly List<ClipState> _states = new();
    private readonly List<ClipState> _pass = new();
    private readonly CurveBindings _bindings = new();
    private readonly Action<AnimationEvent> _send;

    public ClipPlayer() => _send = e => AnimationEventSender.Send(SceneObject, e);

    /// <summary>The default clip; setting it adds it as a state of its own name.</summary>
    public AnimationClip? Clip
    {
        get => field;
        set
        {
            field = value;
            if (value != null && this[value.Name] is null)
                AddClip(value, value.Name);
        }
    }

    /// <summary>More clips, added as states of their names (templates set this).</summary>
    public List<AnimationClip> Clips
    {
        get => _states.Select(s => s.Clip).ToList();
        set
        {
            foreach (var clip in value ?? new List<AnimationClip>())
                AddClip(clip, clip.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode new states take.</summary>
    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<ClipState> States => _states;

    public int ClipCount => _states.Count;

    // Loops rather than queries: games ask these every frame, and a query allocates.
    public ClipState? this[string? name]
    {
        get
        {
            foreach (var state in _states)
            {
                if (state.Name == name)
                    return state;
            }
            return null;
        }
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var state in _states)
            {
                if (state.Enabled)
                    return true;
            }
            return false;
        }
    }

    public bool IsStatePlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Adds <paramref name="clip"/> as a state named <paramref name="name"/> (the clip's name by default), replacing one of that name.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var state = new ClipState(this, name, clip, WrapMode);
        var index = _states.FindIndex(s => s.Name == name);
        if (index >= 0)
            _states[index] = state;
        else
            _states.Add(state);
        return state;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    /// <summary>Plays the named state (the default clip's without a name) from where it stands; false when there is none.</summary>
    public bool Play(string? name = null, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = this[name ?? Clip?.Name];
        if (state is null)
            return false;
        foreach (var other in _states)
        {
            if (other != state && (mode == PlayMode.StopAll || other.Layer == state.Layer))
                other.Enabled = false;
        }
        // A state that stopped at its end starts over, as a fresh play does.
        if (!state.Enabled && !state.Playhead.Repeats && state.Speed >= 0 && state.Time >= state.Length && state.Length > 0)
            state.Time = 0;
        state.Enabled = true;
        return true;
    }

    public void Stop()
    {
        foreach (var state in _states)
            Stop(state);
    }

    public void Stop(string name)
    {
        if (this[name] is { } state)
            Stop(state);
    }

    /// <summary>Poses the object as the playing states have it now, without moving time or sending events.</summary>
    public void Sample()
    {
        foreach (var state in _states)
        {
            if (state.Enabled)
                Binding(state.Clip).Apply(state.Playhead.LocalTime);
        }
    }

    /// <summary>Ties the clips to the members again (after objects or components below were replaced).</summary>
    public void Rebind() => _bindings.Clear();

    void IAnimated.AdvanceFrame(float deltaTime)
    {
        // An event handler may add or remove states; the pass runs over those it began with.
        _pass.Clear();
        _pass.AddRange(_states);
        foreach (var state in _pass)
        {
            if (!state.Enabled)
                continue;
            var ended = state.Playhead.Move(deltaTime * (double)state.Speed, _send);
            if (SceneObject is null || Destroyed)
                return;
            Binding(state.Clip).Apply(state.Playhead.LocalTime);
            if (ended && state.Playhead.Effective == WrapMode.Once)
                state.Enabled = false;
        }
    }

    protected override void OnCreate()
    {
        if (PlayAutomatically && Clip != null)
            Play();
    }

    protected override void OnEnable() => AnimationSystem.For(Loop).Add(this);

    protected override void OnDisable() => AnimationSystem.For(Loop).Remove(this);

    private static void Stop(ClipState state)
    {
        state.Enabled = false;
        state.Time = 0;
    }

    private CurveBinding Binding(AnimationClip clip) => _bindings.For(SceneObject, clip);
}
