/*
 * Checks how HostOptions.Parse turns command-line arguments into boot settings, and that it throws
 * a UsageException for values it cannot use.
 */
using Veltra.CommandLine;
using Veltra.Host;

namespace Host.Tests.Boot;

public class BootOptionsTests
{
    [Fact]
    public void Boot_options_are_parsed_and_default_to_the_embedded_server()
    {
        var defaults = HostOptions.Parse(Array.Empty<string>());
        Assert.Null(defaults.Boot.ResourceUrl);
        Assert.False(defaults.Boot.ExitAfterBoot);

        // The key has to be a real one, because parsing refuses text that is not a key.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var keyText = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var options = HostOptions.Parse(new[] { "--headless", "--resource-url", "http://127.0.0.1:8000/", "--trusted-key", keyText, "--exit-after-boot" });
        Assert.True(options.Desktop.Headless);
        // The slash at the end of the given URL is dropped.
        Assert.Equal("http://127.0.0.1:8000", options.Boot.ResourceUrl);
        Assert.Equal(keyText, options.Boot.TrustedKey);
        Assert.True(options.Boot.ExitAfterBoot);
    }

    /// <summary>
    /// The trusted key may not be another option, a missing file, plain text or an existing file
    /// without a key in it. A resource URL must be a URL, and ftp is refused.
    /// </summary>
    [Theory]
    [InlineData("--resource-url", "ftp://127.0.0.1/x")]
    [InlineData("--resource-url", "not a url")]
    [InlineData("--trusted-key", "--headless")]
    [InlineData("--trusted-key", "/no/such/folder/key.pem")]
    [InlineData("--trusted-key", "not a key")]
    [InlineData("--trusted-key", "/etc/hostname")]
    public void Bad_boot_option_values_are_refused(string option, string value) =>
        Assert.Throws<UsageException>(() => HostOptions.Parse(new[] { option, value }));
}
