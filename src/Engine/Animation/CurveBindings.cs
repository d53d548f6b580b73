namespace Veltra.Engine.Animation;

/// <summary>The bindings of the clips a player has played, made on first use and kept until <see cref="Clear"/>.</summary>
internal sealed class CurveBindings
{
    private readonly Dictionary<AnimationClip, CurveBinding> _bindings = new();

    public CurveBinding For(SceneObject root, AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var binding))
            _bindings[clip] = binding = new CurveBinding(root, clip);
        return binding;
    }

    public void Clear() => _bindings.Clear();
}
