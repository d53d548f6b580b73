namespace Veltra.Engine.Animation;

/// <summary>
/// The states of a <see cref="StateAnimator"/>, by layer. A state is named like its clip by default; a
/// state that does not repeat may name the state that follows when it reaches its end. A layer starts
/// in its first state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Every clip of every state, each once, in the order the states were added.</summary>
    public AnimationClip[] AnimationClips => _layers.SelectMany(l => l.States).Select(s => s.Clip).Distinct().ToArray();

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        _layers.Add(layer);
        return layer;
    }
}

/// <summary>One layer of an <see cref="AnimatorController"/>: its states in order.</summary>
public sealed class AnimatorLayer(string name)
{
    private readonly List<AnimatorState> _states = new();

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState this[string stateName] => _states.FirstOrDefault(s => s.Name == stateName);

    /// <summary>Adds a state playing <paramref name="clip"/>, named like the clip unless <paramref name="name"/> says otherwise.</summary>
    public AnimatorState AddState(AnimationClip clip, string name = null, string next = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name ?? clip.Name, clip, next);
        _states.Add(state);
        return state;
    }
}

/// <summary>A state of a layer: its name, its clip and the state that follows its end (or null).</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, string Next);
