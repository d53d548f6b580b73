using Veltra.Engine.Graphics;

namespace Veltra.ResPack.Sheets;

/// <summary>One picture to pack: its name in the sheet (the file name, with extension) and its pixels.</summary>
public sealed record SheetFrame(string Name, Texture Picture)
{
    /// <summary>Reads a PNG or JPG file (scrambled or not) as a frame named after the file.</summary>
    public static SheetFrame FromFile(string path)
    {
        var bytes = VeltraCommon.Util.GCEncImageLoader.GetImageData(File.ReadAllBytes(path));
        try
        {
            return new SheetFrame(Path.GetFileName(path), Texture.Decode(bytes, Path.GetFileName(path)));
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{path} is not a PNG or JPG picture.", e);
        }
    }
}
