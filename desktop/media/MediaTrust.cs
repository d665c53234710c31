using System.Security.Cryptography.X509Certificates;

namespace Desktop;

/// <summary>
/// The certificates ffmpeg and ffprobe trust for https reading, per host and
/// port: a pinned server (the embedded back end) is trusted through its own
/// certificate exported as PEM; every other https address is checked
/// against the system's authorities. Registered as a host service by
/// whoever pins a server, read by the decoders when they start a process.
/// </summary>
public sealed class MediaTrust
{
    private readonly Dictionary<string, string> _caFiles = new(StringComparer.OrdinalIgnoreCase);
    private readonly string _folder;

    public MediaTrust(string folder) => _folder = folder;

    /// <summary>Trusts exactly this certificate for the authority ("127.0.0.1:5001"), written as a PEM file under the folder.</summary>
    public void Pin(string authority, X509Certificate2 certificate)
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "pinned-" + authority.Replace(':', '_').Replace('/', '_') + ".pem");
        File.WriteAllText(file, certificate.ExportCertificatePem() + "\n");
        lock (_caFiles)
        {
            _caFiles[authority] = file;
        }
    }

    /// <summary>The PEM file pinned for this address's host and port, if any.</summary>
    public string? CaFileFor(Uri address)
    {
        lock (_caFiles)
        {
            return _caFiles.GetValueOrDefault(address.Authority);
        }
    }

    /// <summary>
    /// The options that make an https reading verify the server:
    /// "-tls_verify 1", and "-ca_file" with the pinned certificate when the
    /// host has one. Nothing for files and other schemes.
    /// </summary>
    public static IReadOnlyList<string> OptionsFor(MediaTrust? trust, string location)
    {
        if (!location.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(location, UriKind.Absolute, out var uri))
        {
            return [];
        }
        return trust?.CaFileFor(uri) is { } ca ? ["-tls_verify", "1", "-ca_file", ca] : ["-tls_verify", "1"];
    }
}
