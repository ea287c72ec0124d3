using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace MatchServer;

/// <summary>
/// The server's TLS certificate: self-signed, made at first run in DATA/tls/ (the private key owner-only) and
/// kept. Clients trust this certificate alone, by the SHA-256 fingerprint written beside it.
/// </summary>
internal static class ServerCertificate
{
    public const string FingerprintFile = "fingerprint.sha256";

    public static X509Certificate2 LoadOrCreate(string dataDir, out string fingerprint)
    {
        var dir = Path.Combine(dataDir, "tls");
        var certFile = Path.Combine(dir, "cert.pem");
        var keyFile = Path.Combine(dir, "key.pem");
        X509Certificate2 cert;
        if (File.Exists(certFile) && File.Exists(keyFile))
        {
            cert = X509Certificate2.CreateFromPem(File.ReadAllText(certFile), File.ReadAllText(keyFile));
        }
        else
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var req = new CertificateRequest("CN=WordWeave match server", key, HashAlgorithmName.SHA256);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            names.AddIpAddress(IPAddress.IPv6Loopback);
            names.AddDnsName("localhost");
            req.CertificateExtensions.Add(names.Build());
            req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
            var now = DateTimeOffset.UtcNow;
            cert = req.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
            Shared.OwnerOnlyFile.Write(keyFile, key.ExportPkcs8PrivateKeyPem(), secret: true);
            Shared.OwnerOnlyFile.Write(certFile, cert.ExportCertificatePem(), secret: false);
        }
        fingerprint = Fingerprint(cert);
        Shared.OwnerOnlyFile.Write(Path.Combine(dir, FingerprintFile), fingerprint + "\n", secret: false);
        // Kestrel on some systems needs the key in a form it can hand to the TLS layer.
        if (OperatingSystem.IsWindows()) cert = X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
        return cert;
    }

    public static string Fingerprint(X509Certificate cert) => Convert.ToHexString(SHA256.HashData(cert.GetRawCertData()));
}
