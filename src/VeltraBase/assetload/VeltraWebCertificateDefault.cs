using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Veltra.Engine.Web;

namespace VeltraBase.AssetLoad;

/// <summary>The certificate handler of the bundle loader's requests: the platform's standard validation of chain and host name.</summary>
public sealed class VeltraWebCertificateDefault
{
    public static readonly VeltraWebCertificateDefault Instance = new();

    /// <summary>One delegate for every request, so that requests checked this way can share their connections.</summary>
    public static readonly CertificateCheck Check = Instance.ValidateCertificate;

    public bool ValidateCertificate(X509Certificate2 certificateData, X509Chain chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;
}
