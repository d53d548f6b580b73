using System.Text;

namespace VeltraCommon.Util;

/// <summary>MD5 digests of texts.</summary>
public static partial class Tools
{
    /// <summary>
    /// The MD5 of the text's ASCII bytes (other characters become "?") as 32 lower-case hex digits.
    /// The log names only the text's length: texts that are digested often carry keys or passwords.
    /// </summary>
    public static string StrToMD5(string str)
    {
        if (str is null)
            return null;
        var digest = Md5Digest.OfBytes(Encoding.ASCII.GetBytes(str));
        Debugger.Log("Tools [" + str.Length + " characters] md5:" + digest);
        return digest;
    }
}
