/*
 * Checks the server's certificate and the fingerprint comparison that test clients use in place of
 * ordinary trust. The first test runs two servers in turn on one data folder and expects the same
 * fingerprint from both, trying good and bad clients against the first. The second calls
 * CertificatePin.Matches directly, on a throwaway certificate from CreateCertBytes.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Backend.Tests.Support;

namespace Backend.Tests.Units;

public sealed class CertificateTests
{
    [Fact]
    public async Task The_certificate_is_kept_across_starts_names_loopback_and_only_its_pin_is_trusted()
    {
        // The test makes the folder itself because TestBackend deletes a folder of its own on
        // disposal, and the certificate has to last until the second start.
        var folder = Directory.CreateTempSubdirectory("backend-cert-").FullName;
        try
        {
            string first;
            await using (var b = await TestBackend.StartAsync(dataFolder: folder))
            {
                first = b.Server.CertificateSha256;
                Assert.Equal(IPAddress.Loopback.ToString(), b.Server.BaseAddress.Host);
                Assert.Equal("https", b.Server.BaseAddress.Scheme);
                var names = b.Server.Certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
                Assert.Contains(IPAddress.Loopback, names.EnumerateIPAddresses());
                Assert.Contains("localhost", names.EnumerateDnsNames());

                Assert.Equal("1", await b.Client.GetStringAsync(b.Url("flags.php?action=get&name=minigame")));
                // 64 hex digits are the length of a real SHA-256 fingerprint (32 bytes), so this
                // pin is wrong in value but not in form.
                var wrongPin = b.NewClient(pin: new string('A', 64));
                await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetStringAsync(b.Url("flags.php?action=get&name=minigame")));
                // A plain client checks against the system's trust store, which doesn't know this
                // certificate.
                using var systemTrust = new HttpClient();
                await Assert.ThrowsAsync<HttpRequestException>(() => systemTrust.GetStringAsync(b.Url("flags.php?action=get&name=minigame")));
            }
            await using (var again = await TestBackend.StartAsync(dataFolder: folder))
                Assert.Equal(first, again.Server.CertificateSha256);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not hex")]
    public void Only_the_certificates_own_fingerprint_matches_in_any_letter_case(string? pin)
    {
        using var cert = X509CertificateLoader.LoadCertificate(CreateCertBytes());
        Assert.False(CertificatePin.Matches(cert, pin!));
        Assert.False(CertificatePin.Matches(null, Convert.ToHexString(cert.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256))));
        // ToHexString gives capitals, so lowering them tests that letter case is ignored.
        Assert.True(CertificatePin.Matches(cert, Convert.ToHexString(cert.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256)).ToLowerInvariant()));
    }

    private static byte[] CreateCertBytes()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new CertificateRequest("CN=t", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1));
        // This export holds the certificate without its private key, which is enough to compute a
        // fingerprint.
        return cert.Export(X509ContentType.Cert);
    }
}
