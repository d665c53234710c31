using Platform;
using Connectivity;

namespace Engagement;

/// <summary>
/// The three marker pictures the carousel opens, in opening order. By default
/// they are the content server's "marks/" pictures; a host that runs the back
/// end itself points them at the files it keeps (a browser opens a local file,
/// while it would refuse the embedded server's self-signed certificate). The
/// environment variable APP360_MARK_ADDRESSES (addresses separated by spaces)
/// overrides both.
/// </summary>
public static class MarkAddresses
{
    public const string Variable = "APP360_MARK_ADDRESSES";

    public static IReadOnlyList<string> DefaultFileNames { get; } = Array.AsReadOnly(["marca_praia.jpg", "marca_centro.jpg", "marca_parque.jpg"]);

    private static IReadOnlyList<string>? _configured { get => Engine.Current.State<Chosen>().Addresses; set => Engine.Current.State<Chosen>().Addresses = value; }

    // What the host chose for the current engine; each engine starts from the environment.
    private sealed class Chosen
    {
        public IReadOnlyList<string>? Addresses = FromEnvironment();
    }

    /// <summary>The addresses <see cref="FeatureManager.GetMark"/> opens.</summary>
    public static IReadOnlyList<string> Addresses =>
        _configured ?? DefaultFileNames.Select(BackendClient.Current.MarkAddress).ToArray();

    /// <summary>Opens these files instead (full paths), unless the environment names addresses.</summary>
    public static void UseFiles(IEnumerable<string> paths)
    {
        if (FromEnvironment() is null)
        {
            _configured = Array.AsReadOnly(paths.Select(p => new Uri(Path.GetFullPath(p)).AbsoluteUri).ToArray());
        }
    }

    /// <summary>Sets the addresses outright (null: back to the defaults).</summary>
    public static void Configure(IEnumerable<string>? addresses) => _configured = addresses is null ? null : Array.AsReadOnly(addresses.ToArray());

    private static string[]? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        return text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    }
}
