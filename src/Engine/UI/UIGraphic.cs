using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;

namespace Veltra.Engine.UI;

/// <summary>
/// Base of the drawn widgets. A widget builds a mesh in its rectangle's own space, lets the
/// <see cref="MeshEffect"/>s on its object change it, and keeps it until a setting or the
/// rectangle's size changes. Widgets that <see cref="ReceivesPointer"/> take part in pointer hit tests.
/// A derived widget keeps its settings behind <see cref="Change{T}"/> (or calls <see cref="SetMeshDirty"/>
/// when something its mesh is built from changes): that is what tells the retained snapshot to draw it anew.
/// </summary>
public abstract class UIGraphic : Component
{
    private Color _color = Color.White;
    private bool _receivesPointer = true;
    private Material? _material;
    private bool _meshDirty = true;
    private MeshBuilder? _mesh;
    private Rect _meshRect;
    // Counts the mesh's builds: a rebuild into the same builder still makes the command anew.
    private int _meshBuild;
    private DrawCommand? _command;
    private MeshBuilder? _commandMesh;
    private int _commandMeshBuild;
    private Matrix3x2 _commandToScreen;
    private int _commandMaterialVersion;

    public Color Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    /// <summary>Whether pointer input hits this widget (and so reaches its object).</summary>
    public bool ReceivesPointer
    {
        get => _receivesPointer;
        set
        {
            if (_receivesPointer == value)
                return;
            _receivesPointer = value;
            SceneObject?.UI.MarkDirty();
        }
    }

    /// <summary>
    /// Drawing parameters for effects: its tint and texture offset and scale (<see cref="Graphics.Material.State"/>)
    /// go into the drawn vertices, and a change of its values draws the widget anew.
    /// </summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            if (_material != null)
                _material.Changed -= OnMaterialChanged;
            _material = value;
            if (_material != null)
                _material.Changed += OnMaterialChanged;
            SetMeshDirty();
        }
    }

    private void OnMaterialChanged() => SceneObject?.UI.MarkDirty();

    /// <summary>The rectangle of the widget's object, or null when it has none.</summary>
    public UIRect? UIRect => SceneObject?.UI.Rect;

    /// <summary>Builds the mesh again before the next snapshot and draws the widget anew.</summary>
    public void SetMeshDirty()
    {
        _meshDirty = true;
        SceneObject?.UI.MarkDirty();
    }

    /// <summary>The widget's mesh for its rectangle <paramref name="rect"/>, rebuilt when needed.</summary>
    public MeshBuilder GetMesh(Rect rect)
    {
        if (!_meshDirty && _mesh != null && _meshRect == rect)
            return _mesh;
        // A rebuild for a changed setting refills the widget's own builder, so a widget that changes every frame
        // (an animation) allocates nothing: the change marked its canvas, which is walked again before the builder
        // is read. A build for another rectangle (the layout changed, or a caller outside the snapshot asks) takes
        // a fresh builder, so a canvas that is not walked again keeps the one it holds; so does a clone, which
        // starts out with its original's builder.
        var mesh = _mesh is not null && ReferenceEquals(_mesh.Owner, this) && _meshRect == rect ? _mesh : new MeshBuilder { Owner = this };
        mesh.Clear();
        try
        {
            BuildMesh(mesh, rect);
        }
        catch (Exception e)
        {
            // One broken widget must not take the frame down; it draws nothing until a setting changes.
            Log.Exception(e);
            mesh.Clear();
        }
        foreach (var effect in SceneObject.UI.Effects)
        {
            if (!effect.IsActiveAndEnabled)
                continue;
            try { effect.ModifyMesh(mesh); }
            catch (Exception e) { Log.Exception(e); }
        }
        _mesh = mesh;
        _meshRect = rect;
        _meshBuild++;
        _meshDirty = false;
        return mesh;
    }

    /// <summary>
    /// The draw command for <paramref name="mesh"/> placed by <paramref name="toScreen"/>, or null.
    /// Made again only when the mesh was rebuilt, the placement changed or the material's values changed: an
    /// unchanged widget hands the backend the same (never modified) command each frame instead of new vertices.
    /// </summary>
    internal DrawCommand? CommandFor(MeshBuilder mesh, Matrix3x2 toScreen)
    {
        var materialVersion = _material?.Version ?? 0;
        if (!ReferenceEquals(mesh, _commandMesh) || _meshBuild != _commandMeshBuild || toScreen != _commandToScreen
            || materialVersion != _commandMaterialVersion)
        {
            _command = CreateDrawCommand(mesh, toScreen);
            if (_material != null && _command != null)
                _command = MaterialVertices.Apply(_command, _material.State);
            _commandMesh = mesh;
            _commandMeshBuild = _meshBuild;
            _commandToScreen = toScreen;
            _commandMaterialVersion = materialVersion;
        }
        return _command;
    }

    /// <summary>
    /// Whether the widget's command would be <see cref="QuadsOf"/> its mesh with the texture given here (the
    /// engine's image widgets, without a material): the snapshot then writes the quads straight into its
    /// vertex buffer and makes the command only when the snapshot's commands are read.
    /// </summary>
    internal bool WritesMeshQuads(out Texture? texture)
    {
        texture = null;
        return _material is null && DrawsMeshQuads(out texture);
    }

    /// <summary>Whether <see cref="CreateDrawCommand"/> is <see cref="QuadsOf"/> the mesh with <paramref name="texture"/>.</summary>
    protected virtual bool DrawsMeshQuads(out Texture? texture)
    {
        texture = null;
        return false;
    }

    protected abstract void BuildMesh(MeshBuilder mesh, Rect rect);

    /// <summary>The draw command for <paramref name="mesh"/> placed on the screen by <paramref name="toScreen"/>, or null.</summary>
    protected internal abstract DrawCommand? CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen);

    /// <summary>Sets a field behind a property and marks the mesh for rebuilding when the value changed.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetMeshDirty();
    }

    /// <summary>Textured quads of a four-per-quad mesh, for image widgets.</summary>
    protected static DrawCommand? QuadsOf(Texture? texture, MeshBuilder mesh, Matrix3x2 toScreen)
    {
        if (mesh.QuadCount == 0)
            return null;
        var vertices = new DrawVertex[mesh.QuadCount * 4];
        mesh.WriteScreenQuads(toScreen, vertices);
        return new QuadsDraw(texture, vertices);
    }

    protected override void OnEnable() => SetMeshDirty();

    protected override void OnDestroy()
    {
        // A material outlives the widgets drawn with it; it must not keep them.
        if (_material != null)
            _material.Changed -= OnMaterialChanged;
    }
}
