using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Veltra.Engine.Web;

namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// The certificate check that every engine web request of the HTTP stack carries: the platform's standard
/// server-certificate validation (trusted chain, matching name, in its validity period), nothing looser.
/// </summary>
public static class VeltraWebCertificateDefault
{
    /// <summary>One shared instance, so that every request carrying it shares one pooled client.</summary>
    public static readonly CertificateCheck Check = ValidateCertificate;

    public static bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors errors) =>
        certificate != null && errors == SslPolicyErrors.None;
}
