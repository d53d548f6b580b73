using System.Diagnostics;
using System.Text;

namespace Veltra.TestSupport;

/// <summary>
/// Known-answer DES-ECB (PKCS#7) vectors made by the openssl command line, so that code under test is
/// checked against a cipher it does not share. OpenSSL 3 keeps single DES in its legacy provider.
/// Tests call <c>Skip.If(!OpenSslDes.IsInstalled, OpenSslDes.NotInstalledReason)</c> first.
/// </summary>
public static class OpenSslDes
{
    public const string ProgramPath = "/usr/bin/openssl";
    public const string NotInstalledReason = "openssl is not installed (" + ProgramPath + ")";

    public static bool IsInstalled => File.Exists(ProgramPath);

    /// <summary>The cipher text of the UTF-8 bytes of <paramref name="plain"/> under the UTF-8 key, as lower-case hex.</summary>
    public static string EncryptHex(string key, string plain) =>
        Convert.ToHexStringLower(Run(key, Encoding.UTF8.GetBytes(plain), decrypt: false));

    /// <summary>The UTF-8 text of hex cipher text decrypted under the UTF-8 key.</summary>
    public static string DecryptHex(string key, string hex) =>
        Encoding.UTF8.GetString(Run(key, Convert.FromHexString(hex), decrypt: true));

    private static byte[] Run(string key, byte[] input, bool decrypt)
    {
        var start = new ProcessStartInfo(ProgramPath)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "enc", decrypt ? "-d" : "-e", "-des-ecb", "-nosalt", "-provider", "legacy", "-provider", "default",
                     "-K", Convert.ToHexString(Encoding.UTF8.GetBytes(key)) })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        using (var stdin = process.StandardInput.BaseStream)
            stdin.Write(input);
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("openssl enc failed: " + error.Result);
        return output.ToArray();
    }
}
