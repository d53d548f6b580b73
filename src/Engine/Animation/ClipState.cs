namespace Veltra.Engine.Animation;

/// <summary>
/// One clip in a <see cref="ClipPlayer"/>, under a name: whether it plays, its time in seconds (which
/// runs on past the length when it loops), its speed (negative plays backwards), wrap mode and layer.
/// </summary>
public sealed class ClipState
{
    internal ClipState(ClipPlayer player, string name, AnimationClip clip, WrapMode wrapMode)
    {
        Player = player;
        Name = name;
        Clip = clip;
        Playhead = new ClipPlayhead(clip, wrapMode);
    }

    public ClipPlayer Player { get; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Length => Clip.Length;

    /// <summary>Whether the state plays; a state that stops keeps its time.</summary>
    public bool Enabled { get; set; }

    public float Speed { get; set; } = 1f;

    public int Layer { get; set; }

    /// <summary>Setting it moves there without passing the events between; the first move afterwards includes that time itself.</summary>
    public float Time
    {
        get => (float)Playhead.Time;
        set => Playhead.SetTime(value);
    }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public WrapMode WrapMode
    {
        get => Playhead.WrapMode;
        set => Playhead.WrapMode = value;
    }

    internal ClipPlayhead Playhead { get; }

    public override string ToString() => Name;
}
