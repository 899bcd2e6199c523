/*
 * Supplies the TLS certificate from a PFX file, creating the file on first use, and computes the
 * fingerprint by which a client can pin it. LoadOrCreate reads the file back even right after
 * writing it, so a new and an existing certificate take the same path.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zunda.Server.Mail;

/// <summary>The loopback server's TLS certificate: made once, kept in the data folder, pinned by the app.</summary>
public static class SelfSignedCertificate
{
    public static X509Certificate2 LoadOrCreate(string pfxPath)
    {
        // An existing file is used as it is, which keeps the fingerprint stable across restarts;
        // deleting the file gives a new key and breaks pins to the old one.
        if (!File.Exists(pfxPath))
        {
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddDnsName("localhost");
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
            request.CertificateExtensions.Add(new X509KeyUsageExtension(
                X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
            request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
                [new Oid("1.3.6.1.5.5.7.3.1")], false));
            // Validity starts a day back, so a clock running somewhat behind still accepts the
            // certificate.
            var now = DateTimeOffset.UtcNow;
            using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
            MailFiles.WritePrivate(pfxPath, created.Export(X509ContentType.Pkcs12));
        }
        return X509CertificateLoader.LoadPkcs12FromFile(pfxPath, password: null);
    }

    /// <summary>Upper-case hex SHA-256 of the certificate's DER form.</summary>
    public static string Fingerprint(X509Certificate certificate) =>
        Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
}
