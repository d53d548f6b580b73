namespace Veltra.Engine.Animation;

/// <summary>One layer of an <see cref="AnimatorController"/>: its states in order.</summary>
public sealed class AnimatorLayer(string name)
{
    private readonly List<AnimatorState> _states = new();

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? this[string stateName] => _states.FirstOrDefault(s => s.Name == stateName);

    /// <summary>Adds a state playing <paramref name="clip"/>, named like the clip unless <paramref name="name"/> says otherwise.</summary>
    public AnimatorState AddState(AnimationClip clip, string? name = null, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name ?? clip.Name, clip, next);
        _states.Add(state);
        return state;
    }
}
