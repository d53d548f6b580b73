namespace Veltra.Engine.UI;

/// <summary>
/// Clips what its object and everything below it draw to the object's rectangle on the screen (the
/// rectangle's axis-aligned bounds when it is turned), and keeps the pointer from hitting what lies
/// outside it. Clips nest: an inner one clips to the part of its rectangle inside the outer one.
/// </summary>
public sealed class UIClip : Component
{
    protected override void OnEnable() => SceneObject.UI.MarkDirty();

    protected override void OnDisable() => SceneObject.UI.MarkDirty();
}
