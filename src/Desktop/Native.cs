using Raylib_cs;
using EngineColor = Veltra.Engine.Graphics.Color;
using EngineTexture = Veltra.Engine.Graphics.Texture;

namespace Veltra.Desktop;

/// <summary>Where engine values meet Raylib: value conversions, texture upload and update, font loading, saving the screen.</summary>
internal static unsafe class Native
{
    public static Color ToNative(EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    public static TextureFilter ToNative(Engine.Graphics.TextureFilter filter) =>
        filter == Engine.Graphics.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    public static TextureWrap ToNative(Engine.Graphics.TextureWrap wrap) =>
        wrap == Engine.Graphics.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat;

    public static MouseButton ToNative(Engine.UI.PointerButton button) => button switch
    {
        Engine.UI.PointerButton.Secondary => MouseButton.Right,
        Engine.UI.PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    /// <summary>Uploads the texture's pixels as a new GPU texture with its filter and wrap.</summary>
    public static Texture2D Upload(EngineTexture texture)
    {
        Texture2D uploaded;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(uploaded, ToNative(texture.Filter));
        Raylib.SetTextureWrap(uploaded, ToNative(texture.Wrap));
        return uploaded;
    }

    /// <summary>Replaces the pixels of an uploaded texture of the same size.</summary>
    public static void Update(Texture2D uploaded, EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
            Raylib.UpdateTexture(uploaded, pixels);
        Raylib.SetTextureFilter(uploaded, ToNative(texture.Filter));
        Raylib.SetTextureWrap(uploaded, ToNative(texture.Wrap));
    }

    public static Font LoadFont(Engine.Graphics.Font font, int baseSize, int[] codepoints)
    {
        if (font.Data != null)
            return Raylib.LoadFontFromMemory(".ttf", font.Data, baseSize, codepoints, codepoints.Length);
        return Raylib.LoadFontEx(font.FilePath, baseSize, codepoints, codepoints.Length);
    }

    /// <summary>Saves what has been drawn so far in this frame as PNG (before the buffers swap).</summary>
    public static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            try
            {
                // The picture writer says only that it failed; opening the file first tells why (no folder, no right, no space).
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Cannot save the screenshot to {path}: {e.Message}", e);
            }
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"Cannot save the screenshot to {path}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
