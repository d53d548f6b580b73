/*
 * Finds the first line starting with a name and an equals sign, then hands its raw value, or null
 * when no line matches, to the converter or comma splitter of the requested type. The text is cut
 * again on each call.
 */
namespace VeltraCommon.Util;

/// <summary>Lookups of name=value lines in CR LF separated texts.</summary>
public static partial class Tools
{
    /// <summary>The rest of the first line that begins with name + "=", untrimmed; null when there is none.</summary>
    public static string getStrProperty(string str, string name)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(name))
            return null;
        // The equals sign is part of the prefix, so looking up a passes over ab=2.
        var prefix = name + "=";
        return splitStr(str, DefaultLineSplit, false)?.FirstOrDefault(line => line.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
    }

    public static int getIntProperty(string str, string name) => str2int(getStrProperty(str, name));

    public static short getShortProperty(string str, string name) => str2short(getStrProperty(str, name));

    public static byte getByteProperty(string str, string name) => str2byte(getStrProperty(str, name));

    public static float getFloatProperty(string str, string name) => str2float(getStrProperty(str, name));

    public static bool getBooleanProperty(string str, string name) => str2boolean(getStrProperty(str, name));

    public static string[] getStrArrProperty(string str, string name) => splitStr(getStrProperty(str, name), ",", false);

    public static int[] getIntArrProperty(string str, string name) => splitStrToIntArr(getStrProperty(str, name), ",", false);

    /// <summary>
    /// Elements are read by str2int and cut to 16 bits, whereas getShortProperty goes through
    /// str2short.
    /// </summary>
    public static short[] getShortArrProperty(string str, string name) => splitStrToShortArr(getStrProperty(str, name), ",", false);
}
