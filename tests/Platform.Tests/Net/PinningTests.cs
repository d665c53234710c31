/*
 * Checks how the HTTP service judges a server certificate, without opening a connection. Pins are
 * registered per host and port as hex SHA-256 hashes, then Accepts is called directly with a host
 * name, the certificate bytes and the system's own verdict.
 */
using System.Net.Security;
using System.Security.Cryptography;
using Platform;

namespace Platform.Tests.Net;

public class PinningTests
{
    private static readonly byte[] First = [1, 2, 3];
    private static readonly byte[] Second = [4, 5, 6];
    private static readonly byte[] Stranger = [7, 8, 9];

    private static string Hash(byte[] cert) => Convert.ToHexString(SHA256.HashData(cert));

    [Theory]
    [InlineData("first", true)]
    [InlineData("second", true)]
    [InlineData("stranger", false)]
    [InlineData("none", false)]
    public void Pins_of_one_host_on_two_ports_do_not_shadow_each_other(string presented, bool accepted)
    {
        using var host = new HeadlessHost();
        var http = host.Engine.Http;
        // Accepts is given the host without a port, so the pins of both ports have to count: a
        // lookup that stopped at port 5001 would refuse Second.
        http.Pin("127.0.0.1:5001", Hash(First));
        http.Pin("127.0.0.1:6001", Hash(Second));
        var cert = presented switch { "first" => First, "second" => Second, "stranger" => Stranger, _ => null };

        // A pinned host trusts only its pins, even where the system would trust the certificate.
        Assert.Equal(accepted, http.Accepts("127.0.0.1", cert, SslPolicyErrors.None));
    }

    [Fact]
    public void Hosts_without_pins_follow_the_system_store()
    {
        using var host = new HeadlessHost();
        host.Engine.Http.Pin("127.0.0.1:5001", Hash(First));
        Assert.True(host.Engine.Http.Accepts("example.org", Stranger, SslPolicyErrors.None));
        Assert.False(host.Engine.Http.Accepts("example.org", Stranger, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(host.Engine.Http.Accepts("127.0.0.2", First, SslPolicyErrors.RemoteCertificateNameMismatch));
    }
}
