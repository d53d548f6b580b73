using System.Numerics;
using Raylib_cs;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>
/// Draws a <see cref="DrawSnapshot"/> with Raylib; it reads the snapshot and nothing else of the engine.
/// Quad and triangle batches go to the GPU with one draw call each over the snapshot's vertex buffer;
/// texts go glyph by glyph through Raylib's own batch, which is flushed before the next vertex batch so
/// the drawing order holds.
/// </summary>
internal sealed class SnapshotRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly GpuBatchBuffer _gpu = new();
    private bool _textPending;

    public void Draw(DrawSnapshot snapshot)
    {
        Raylib.ClearBackground(Native.ToNative(snapshot.ClearColor));
        _gpu.Upload(snapshot);
        var batches = snapshot.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            switch (batch.Kind)
            {
                case DrawBatchKind.Quads or DrawBatchKind.Triangles:
                    var texture = TextureId(batch.Texture);
                    if (_textPending)
                    {
                        Rlgl.DrawRenderBatchActive();
                        _textPending = false;
                    }
                    _gpu.Draw(batch, texture);
                    break;
                case DrawBatchKind.Command when batch.Command is TextDraw text:
                    DrawText(text);
                    break;
            }
        }
        _textures.EndFrame();
    }

    /// <summary>How many textures have a GPU copy.</summary>
    public int UploadedTextureCount => _textures.Count;

    private uint TextureId(Engine.Graphics.Texture texture) => texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture).Id;

    private void DrawText(TextDraw text)
    {
        var font = _fonts.Get(text.Font, text.Glyphs);
        var glyphs = text.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var color = Native.ToNative(glyph.Color);
            var rotation = glyph.RotationDegrees;
            if (rotation == 0f)
            {
                Raylib.DrawTextCodepoint(font, glyph.Codepoint, glyph.TopLeft, glyph.Size, color);
                continue;
            }
            Rlgl.PushMatrix();
            Rlgl.Translatef(glyph.TopLeft.X, glyph.TopLeft.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            Raylib.DrawTextCodepoint(font, glyph.Codepoint, Vector2.Zero, glyph.Size, color);
            Rlgl.PopMatrix();
        }
        _textPending = glyphs.Count > 0 || _textPending;
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
