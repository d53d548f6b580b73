using System.Numerics;
using Raylib_cs;
using Veltra.Engine.Logging;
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
    private readonly HashSet<Type> _unknownCommands = new();
    private bool _clipping;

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

    /// <summary>How many textures have a GPU copy.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Draws only inside <paramref name="rect"/> (screen pixels) from here on; null draws everywhere.</summary>
    private void Clip(Engine.Graphics.Rect? rect)
    {
        // Changing the scissor flushes Raylib's own batch, so glyphs queued so far keep the clip they were drawn in.
        if (_clipping)
            Raylib.EndScissorMode();
        _clipping = rect.HasValue;
        _textPending = false;
        if (rect is not { } r)
            return;
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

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
