using System.Globalization;

namespace VeltraCommon.Util;

/// <summary>A file's kind told from its first two bytes.</summary>
public static partial class Tools
{
    /// <summary>The decimal text of a file's first byte followed by that of its second, read as one number.</summary>
    public enum FileExtension
    {
        JPG = 255216,
        GIF = 7173,
        PNG = 13780,
        SWF = 6787,
        RAR = 8297,
        ZIP = 8075,
        _7Z = 55122,
        VALIDFILE = 9999999,
    }

    /// <summary>
    /// The value built from the first two bytes (numbers that name no member come back as they are).
    /// A file that cannot be opened or has fewer than two bytes raises.
    /// </summary>
    public static FileExtension CheckFileExtension(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> head = stackalloc byte[2];
        stream.ReadExactly(head);
        var text = head[0].ToString(CultureInfo.InvariantCulture) + head[1].ToString(CultureInfo.InvariantCulture);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? (FileExtension)value
            : FileExtension.VALIDFILE;
    }

    /// <summary>True when no byte of the file is 0 (an empty file is text).</summary>
    public static bool CheckIsTextFile(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        for (var b = stream.ReadByte(); b >= 0; b = stream.ReadByte())
        {
            if (b == 0)
                return false;
        }
        return true;
    }
}
