using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Backend;

/// <summary>
/// Pinning of the embedded back end's certificate: the app accepts exactly the certificate whose
/// SHA-256 fingerprint <see cref="RunningBackend.CertificateSha256"/> reported, and nothing else.
/// Use it in a TLS validation callback, e.g.
/// <c>handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =&gt; CertificatePin.Matches(cert, backend.CertificateSha256);</c>
/// </summary>
public static class CertificatePin
{
    /// <summary>True when <paramref name="certificate"/> has the SHA-256 fingerprint <paramref name="sha256Hex"/> (hex, any case).</summary>
    public static bool Matches(X509Certificate? certificate, string sha256Hex)
    {
        if (certificate is null || string.IsNullOrEmpty(sha256Hex)) return false;
        var actual = certificate.GetCertHash(HashAlgorithmName.SHA256);
        byte[] expected;
        try { expected = Convert.FromHexString(sha256Hex); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
