using Raylib_cs;
using EngineTexture = Veltra.Engine.Graphics.Texture;

namespace Veltra.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded when first drawn and again when their pixels change. A copy
/// that has not been drawn for <see cref="IdleFramesBeforeRelease"/> frames is released, so textures the
/// game has let go of (an unloaded bundle, a replaced picture) free their GPU and main memory.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>About ten seconds at 60 frames per second: a panel shown again soon keeps its copy.</summary>
    public const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _idle = new();
    private int _frame;

    private sealed class Entry
    {
        public Texture2D Uploaded;
        public int Version;
        public int LastDrawn;
    }

    public int Count => _textures.Count;

    public Texture2D Get(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Uploaded = Native.Upload(texture), Version = texture.Version };
            _textures[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            if (entry.Uploaded.Width == texture.Width && entry.Uploaded.Height == texture.Height)
            {
                Native.Update(entry.Uploaded, texture);
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(entry.Uploaded);
                entry.Uploaded = Native.Upload(texture);
            }
            entry.Version = texture.Version;
        }
        entry.LastDrawn = _frame;
        return entry.Uploaded;
    }

    /// <summary>After a frame's drawing: releases the copies that have stayed undrawn too long.</summary>
    public void EndFrame()
    {
        // Only copies not drawn in this frame go, so the batch still being drawn never refers to them.
        foreach (var (texture, entry) in _textures)
        {
            if (_frame - entry.LastDrawn >= IdleFramesBeforeRelease)
                _idle.Add(texture);
        }
        foreach (var texture in _idle)
        {
            Raylib.UnloadTexture(_textures[texture].Uploaded);
            _textures.Remove(texture);
        }
        _idle.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
            Raylib.UnloadTexture(entry.Uploaded);
        _textures.Clear();
    }
}
