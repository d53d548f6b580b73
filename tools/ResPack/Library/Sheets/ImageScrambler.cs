using VeltraCommon.Util;

namespace Veltra.ResPack.Sheets;

/// <summary>Scrambles PNG and JPG files the way the game's image reader unscrambles them (the mask byte is shared with it).</summary>
public static class ImageScrambler
{
    /// <summary>The scrambled form of a picture; a picture already scrambled is returned as it is.</summary>
    public static byte[] Scramble(byte[] picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (ImageScrambling.IsScrambled(picture))
            return picture;
        if (!PictureBytes.IsPngOrJpg(picture))
            throw new InvalidDataException("Only PNG and JPG pictures are scrambled.");
        return ImageScrambling.Scramble(picture);
    }

    /// <summary>Writes the scrambled form of <paramref name="source"/> to <paramref name="target"/> (which may be the same file).</summary>
    public static void ScrambleFile(string source, string target)
    {
        byte[] scrambled;
        try
        {
            scrambled = Scramble(File.ReadAllBytes(source));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        Directory.CreateDirectory(folder!);
        AtomicFile.WriteAllBytes(target, scrambled);
    }
}
