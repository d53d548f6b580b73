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
