using System.Numerics;
using Veltra.Engine.Graphics;

namespace VeltraCommon.Util;

/// <summary>The one reader of image files for the UI: from disk or the package folder, unscrambled.</summary>
public static class ImageTools
{
    /// <summary>The image file's bytes, unscrambled; null when it is missing, empty or cannot be read.</summary>
    public static byte[] GetImage(string filePath)
    {
        if (!FileTools.Exists(filePath))
            return null;
        byte[] buffer;
        try
        {
            buffer = FileTools.IsInsideAndroidPackage(filePath)
                ? FileTools.GetFileContentStreaming(filePath)
                : ReadWhole(filePath);
        }
        catch (Exception e)
        {
            // A partly read picture would decode into garbage or a cut-off image: nothing is better.
            Debugger.LogError("Exception=" + e.Message);
            return null;
        }
        return buffer is null ? null : GCEncImageLoader.GetImageData(buffer);
    }

    /// <summary>
    /// A sprite over the whole of the image file (pivot at the bottom-left corner, 100 pixels per
    /// unit) on a new texture; null when there is no readable picture.
    /// </summary>
    public static Sprite GetSprite(string filePath)
    {
        var bytes = GetImage(filePath);
        if (bytes is null)
            return null;
        var texture = new Texture(1, 1, TextureFormat.Rgba32, mipmaps: false) { Name = Path.GetFileNameWithoutExtension(filePath) };
        if (!texture.LoadImage(bytes, filePath))
            return null;
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100f) { Name = texture.Name };
    }

    private static byte[] ReadWhole(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[stream.Length];
        stream.ReadExactly(buffer);
        return buffer;
    }
}
