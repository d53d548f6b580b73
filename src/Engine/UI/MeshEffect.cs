namespace Veltra.Engine.UI;

/// <summary>
/// Base of components that change the mesh of the widget on their object (letter spacing,
/// outlines). The widget calls <see cref="ModifyMesh"/> each time it rebuilds its mesh, after
/// building it; call <see cref="Refresh"/> when a setting of the effect changes.
/// </summary>
public abstract class MeshEffect : Component
{
    public abstract void ModifyMesh(MeshBuilder mesh);

    /// <summary>Makes the widgets on this object rebuild their meshes before they are next drawn.</summary>
    public void Refresh()
    {
        foreach (var graphic in SceneObject?.UI.Graphics ?? Array.Empty<UIGraphic>())
            graphic.SetMeshDirty();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();
}
