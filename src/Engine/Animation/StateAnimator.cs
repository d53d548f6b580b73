using Veltra.Engine.Logging;

namespace Veltra.Engine.Animation;

/// <summary>
/// The state-machine animator: one playing state per layer of its <see cref="Controller"/>, each with
/// a normalized time (0 at the clip's start, 1 at its end, above 1 after loops). Each frame, or on
/// <see cref="Update"/>, every layer moves on by the time times <see cref="Speed"/>, poses the members
/// its clip keys below this object (later layers win) and sends the events it crosses to the methods of
/// that name on this object's components. A state that does not repeat holds at its end, or moves to
/// its next state.
/// <para>
/// The sign of the speed is the direction, but the animator moves backwards only in playback mode
/// (<see cref="StartPlayback"/>): it then replays at the pace of the frame loop, and a call of
/// <see cref="Update"/> poses it where it stands without moving it.
/// </para>
/// </summary>
public sealed class StateAnimator : Component, IAnimated
{
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    private readonly CurveBindings _bindings = new();
    private readonly Action<AnimationEvent> _send;

    public StateAnimator() => _send = e => AnimationEventSender.Send(SceneObject, e);

    public AnimatorController? Controller
    {
        get => field;
        set
        {
            field = value;
            _layers = value?.Layers.Select(l => new LayerPlayback(l)).ToArray() ?? Array.Empty<LayerPlayback>();
            _bindings.Clear();
        }
    }

    public float Speed { get; set; } = 1f;

    public bool IsInPlayback { get; private set; }

    public int LayerCount => _layers.Length;

    public void StartPlayback() => IsInPlayback = true;

    public void StopPlayback() => IsInPlayback = false;

    /// <summary>Plays the state named <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>; an unknown state or layer is logged and ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].Layer[stateName] is not { } state)
        {
            Log.Warning($"StateAnimator on '{Name}': no state '{stateName}' on layer {layer}.");
            return;
        }
        _layers[layer].Enter(state, normalizedTime * (double)state.Clip.Length);
    }

    /// <summary>The state playing on <paramref name="layer"/>, or null.</summary>
    public AnimatorState? GetCurrentState(int layer = 0) => layer >= 0 && layer < _layers.Length ? _layers[layer].State : null;

    public float GetNormalizedTime(int layer = 0)
    {
        var playback = layer >= 0 && layer < _layers.Length ? _layers[layer] : null;
        return playback?.Playhead is { } head && head.Clip.Length > 0 ? (float)(head.Time / head.Clip.Length) : 0f;
    }

    /// <summary>Moves every layer by <paramref name="deltaTime"/> (times <see cref="Speed"/>) now; in playback mode only poses.</summary>
    public void Update(float deltaTime) => Advance(IsInPlayback ? 0f : deltaTime);

    /// <summary>Ties the clips to the members again and takes up events added to them since.</summary>
    public void Rebind() => _bindings.Clear();

    void IAnimated.AdvanceFrame(float deltaTime) => Advance(deltaTime);

    protected override void OnEnable() => AnimationSystem.For(Loop).Add(this);

    protected override void OnDisable() => AnimationSystem.For(Loop).Remove(this);

    private void Advance(float deltaTime)
    {
        var speed = Speed < 0 && !IsInPlayback ? 0f : Speed;
        foreach (var layer in _layers)
        {
            if (layer.Playhead is null)
                continue;
            var head = layer.Playhead;
            var ended = head.Move(deltaTime * (double)speed, _send);
            if (SceneObject is null || Destroyed)
                return;
            if (ended && speed > 0 && layer.State?.Next is { } next && layer.Layer[next] is { } following)
                layer.Enter(following, 0);
            Binding(layer.Playhead.Clip).Apply(layer.Playhead.LocalTime);
        }
    }

    private CurveBinding Binding(AnimationClip clip) => _bindings.For(SceneObject, clip);

    private sealed class LayerPlayback
    {
        public LayerPlayback(AnimatorLayer layer)
        {
            Layer = layer;
            if (layer.States.Count > 0)
                Enter(layer.States[0], 0);
        }

        public AnimatorLayer Layer { get; }

        public AnimatorState? State { get; private set; }

        public ClipPlayhead? Playhead { get; private set; }

        public void Enter(AnimatorState state, double seconds)
        {
            State = state;
            Playhead = new ClipPlayhead(state.Clip, WrapMode.Default);
            Playhead.SetTime(seconds);
        }
    }
}
