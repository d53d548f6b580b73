using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Veltra.TestSupport;

/// <summary>
/// Server certificates that the platform's normal validation accepts: they are issued by a test authority
/// made once per test process and placed in the current user's trusted roots until the process ends.
/// </summary>
public static class TrustedTestCertificates
{
    private const string SubjectPrefix = "CN=Veltra test authority ";

    private static readonly Lazy<X509Certificate2> Authority = new(CreateTrustedAuthority);

    /// <summary>A certificate for these DNS names and IP addresses, with its private key, valid until the authority expires (a day after its making).</summary>
    public static X509Certificate2 Issue(params string[] namesAndAddresses)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + namesAndAddresses[0], key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var item in namesAndAddresses)
        {
            if (IPAddress.TryParse(item, out var address)) names.AddIpAddress(address);
            else names.AddDnsName(item);
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        // Valid no longer than the authority, which was made when the process first asked.
        using var issued = request.Create(Authority.Value, DateTimeOffset.UtcNow.AddHours(-1), Authority.Value.NotAfter, serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        // Kestrel needs the private key in a form the platform's TLS stack can use.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    private static X509Certificate2 CreateTrustedAuthority()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(SubjectPrefix + Guid.NewGuid().ToString("N")[..8], key,
            HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var authority = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddHours(-2), DateTimeOffset.UtcNow.AddDays(7));
        using var publicOnly = X509CertificateLoader.LoadCertificate(authority.RawData);
        using (var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser))
        {
            store.Open(OpenFlags.ReadWrite);
            // Authorities of test processes that ended without their exit handler are dropped once expired.
            foreach (var stale in store.Certificates)
            {
                if (stale.Subject.StartsWith(SubjectPrefix, StringComparison.Ordinal) && stale.NotAfter < DateTime.Now)
                    store.Remove(stale);
            }
            store.Add(publicOnly);
        }
        var thumbprint = authority.Thumbprint;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Untrust(thumbprint);
        return authority;
    }

    private static void Untrust(string thumbprint)
    {
        using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
        store.Open(OpenFlags.ReadWrite);
        foreach (var certificate in store.Certificates.Find(X509FindType.FindByThumbprint, thumbprint, false))
            store.Remove(certificate);
    }
}
