using Raylib_cs;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>
/// Draws a <see cref="DrawSnapshot"/> with Raylib; it reads the snapshot and nothing else of the engine.
/// Quad and triangle batches go to the GPU with one draw call each over the snapshot's vertex buffer; texts
/// are glyph quads over their font's atlas in the same buffer, made when the snapshot changes, one draw call
/// for each run of texts in a row with the same atlas.
/// </summary>
internal sealed class SnapshotRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly GpuBatchBuffer _gpu = new();
    private readonly GlyphQuads _glyphs = new();
    // The glyph quads of each text of the snapshot last drawn, in drawing order: the batch and the atlas it samples.
    private readonly List<(DrawBatch Batch, uint Atlas)> _texts = new();
    private int _textsVersion;
    private readonly HashSet<Type> _unknownCommands = new();
    private bool _clipping;

    public void Draw(DrawSnapshot snapshot)
    {
        Raylib.ClearBackground(Native.ToNative(snapshot.ClearColor));
        if (snapshot.Version != _textsVersion)
            MakeTexts(snapshot);
        _gpu.Upload(snapshot.Version, snapshot.Vertices.Span, _glyphs.Vertices);
        var batches = snapshot.Batches;
        var text = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            switch (batch.Kind)
            {
                case DrawBatchKind.Quads or DrawBatchKind.Triangles:
                    _gpu.Draw(batch, TextureId(batch.Texture));
                    break;
                case DrawBatchKind.Command when batch.Command is TextDraw:
                    var (glyphs, atlas) = _texts[text++];
                    if (glyphs.VertexCount > 0)
                        _gpu.Draw(glyphs, atlas);
                    break;
                case DrawBatchKind.Command when batch.Command is ClipDraw clip:
                    Clip(clip.ScreenRect);
                    break;
                case DrawBatchKind.Command:
                    // A command type added to the engine without drawing here: said once, then skipped quietly.
                    if (batch.Command != null && _unknownCommands.Add(batch.Command.GetType()))
                        Log.Warning($"SnapshotRenderer: no drawing for {batch.Command.GetType().Name} commands; they are skipped");
                    break;
            }
        }
        Clip(null);
        _textures.EndFrame();
    }

    /// <summary>The glyph quads of the snapshot's texts, placed after its own vertices in the GPU buffer.</summary>
    private void MakeTexts(DrawSnapshot snapshot)
    {
        var batches = snapshot.Batches;
        // Every font first gets all the characters this snapshot needs: that may load it again, with a new atlas.
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Command is TextDraw text)
                _fonts.Get(text.Font, text.Glyphs);
        }
        _glyphs.Clear();
        _texts.Clear();
        var first = snapshot.Vertices.Length;
        var run = -1;
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Command is not TextDraw text)
                continue;
            var font = _fonts.Get(text.Font, text.Glyphs);
            var start = _glyphs.Count;
            _glyphs.Add(font, text.Glyphs);
            var glyphs = new DrawBatch(DrawBatchKind.Quads, null, first + start, _glyphs.Count - start);
            // A text right after another over the same atlas joins the draw call of their run and draws nothing itself.
            if (run >= 0 && batches[i - 1].Command is TextDraw && _texts[run].Atlas == font.Texture.Id)
            {
                var (joined, atlas) = _texts[run];
                _texts[run] = (joined with { VertexCount = joined.VertexCount + glyphs.VertexCount }, atlas);
                glyphs = glyphs with { VertexCount = 0 };
            }
            else
            {
                run = _texts.Count;
            }
            _texts.Add((glyphs, font.Texture.Id));
        }
        _textsVersion = snapshot.Version;
    }

    /// <summary>How many textures have a GPU copy.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Draws only inside <paramref name="rect"/> (screen pixels) from here on; null draws everywhere.</summary>
    private void Clip(Engine.Graphics.Rect? rect)
    {
        if (_clipping)
            Raylib.EndScissorMode();
        _clipping = rect.HasValue;
        if (rect is not { } r)
            return;
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private uint TextureId(Engine.Graphics.Texture? texture) => texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture).Id;

    public void Dispose()
    {
        _gpu.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
