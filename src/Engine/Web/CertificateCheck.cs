using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Veltra.Engine.Web;

/// <summary>Decides whether a server certificate is accepted; <paramref name="errors"/> is the platform's verdict.</summary>
public delegate bool CertificateCheck(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors);
