namespace App360.Testing;

/// <summary>One request as it came over the wire to a <see cref="LoopbackHttpServer"/>.</summary>
/// <param name="Target">The request target exactly as sent: path and query, not decoded.</param>
/// <param name="Headers">Header names in any case.</param>
public sealed record LoopbackRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The target without its query.</summary>
    public string Path => Target.Split('?', 2)[0];

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
