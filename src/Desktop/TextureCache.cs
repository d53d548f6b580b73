using Raylib_cs;
using EngineTexture = Veltra.Engine.Graphics.Texture;

namespace Veltra.Desktop;

/// <summary>GPU copies of engine textures, uploaded when first drawn and again when their pixels change.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Uploaded, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
                return entry.Uploaded;
            if (entry.Uploaded.Width == texture.Width && entry.Uploaded.Height == texture.Height)
            {
                Native.Update(entry.Uploaded, texture);
                _textures[texture] = (entry.Uploaded, texture.Version);
                return entry.Uploaded;
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(entry.Uploaded);
        }
        var uploaded = Native.Upload(texture);
        _textures[texture] = (uploaded, texture.Version);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var (uploaded, _) in _textures.Values)
            Raylib.UnloadTexture(uploaded);
        _textures.Clear();
    }
}
