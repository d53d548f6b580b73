using Veltra.Engine.Animation;

/// <summary>How the animation wrappers add their events: at the clip's end for a time of 0 or less, with the clip's name for a missing parameter.</summary>
internal static class ClipEvents
{
    /// <summary>False when there is no clip or function name (nothing is added).</summary>
    public static bool Add(AnimationClip clip, object owner, string functionName, float time, string stringParameter)
    {
        if (clip is null || string.IsNullOrEmpty(functionName))
            return false;
        // A time past the end would never be reached; it is placed at the end.
        var at = time > 0 ? Math.Min(time, clip.Length) : clip.Length;
        clip.AddEvent(new AnimationEvent(functionName, at, string.IsNullOrEmpty(stringParameter) ? clip.Name : stringParameter), owner);
        return true;
    }
}
