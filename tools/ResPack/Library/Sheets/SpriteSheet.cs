namespace Veltra.ResPack.Sheets;

/// <summary>A packed sheet: the texture's PNG bytes (scrambled when asked) and its property list.</summary>
public sealed record SpriteSheet(int Width, int Height, IReadOnlyList<PlacedFrame> Frames, byte[] Texture, string PropertyList)
{
    /// <summary>Writes NAME.plist and the texture as NAME.png beside it; returns the two paths.</summary>
    public (string PropertyList, string Texture) Save(string plistPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(plistPath));
        Directory.CreateDirectory(folder!);
        var texturePath = Path.ChangeExtension(plistPath, ".png");
        VeltraCommon.Util.AtomicFile.WriteAllBytes(texturePath, Texture);
        VeltraCommon.Util.AtomicFile.WriteAllBytes(plistPath, System.Text.Encoding.UTF8.GetBytes(PropertyList));
        return (plistPath, texturePath);
    }
}
