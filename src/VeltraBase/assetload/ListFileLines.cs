using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The lines of a list a server sends (a file list, an MD5 list): UTF-8 (a byte order mark is allowed), lines
/// ended by line feed, carriage return or both. A file longer than its cap, a line longer than its cap or a NUL
/// makes the whole list malformed (<see cref="InvalidDataException"/>), so a hostile list costs no more memory
/// than the caps allow and none of it is used.
/// </summary>
internal static class ListFileLines
{
    public static List<string> Read(string path, long maxBytes, int maxLineLength)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
            throw new InvalidDataException($"it is longer than {maxBytes} bytes");
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        var line = new StringBuilder();
        var number = 1;
        for (var c = reader.Read(); ; c = reader.Read())
        {
            if (c is '\n' or '\r' || c < 0)
            {
                if (c == '\r' && reader.Peek() == '\n')
                    reader.Read();
                lines.Add(line.ToString());
                line.Clear();
                if (c < 0)
                    return lines;
                number++;
                continue;
            }
            if (c == 0)
                throw new InvalidDataException($"line {number} holds a NUL character");
            if (line.Length >= maxLineLength)
                throw new InvalidDataException($"line {number} is longer than {maxLineLength} characters");
            line.Append((char)c);
        }
    }
}
