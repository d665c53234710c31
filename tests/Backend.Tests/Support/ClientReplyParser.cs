using System.Net;

namespace Backend.Tests.Support;

/// <summary>
/// A copy of the app's own reply parsing (it does not use a JSON reader): delete quotes and
/// brackets, cut at "," and ":", trim keys, HTML-decode values; first value of a key wins; in a
/// list, the first key of the reply opens every record.
/// </summary>
internal static class ClientReplyParser
{
    public static Dictionary<string, string> Single(string reply)
    {
        var record = new Dictionary<string, string>();
        foreach (var part in Parts(reply))
        {
            var (key, value) = Cut(part);
            if (value is not null) record.TryAdd(key, value);
        }
        return record;
    }

    public static List<Dictionary<string, string>> List(string reply)
    {
        var records = new List<Dictionary<string, string>>();
        var parts = Parts(reply);
        var defining = Cut(parts[0]).Key;
        var current = new Dictionary<string, string>();
        for (var i = 0; i < parts.Length; i++)
        {
            var (key, value) = Cut(parts[i]);
            if (key == defining)
            {
                if (i > 0) records.Add(current);
                current = new Dictionary<string, string>();
            }
            if (value is not null) current.TryAdd(key, value);
        }
        records.Add(current);
        return records;
    }

    private static string[] Parts(string reply)
    {
        foreach (var c in "\"][{}") reply = reply.Replace(c.ToString(), "");
        return reply.Split(',');
    }

    private static (string Key, string? Value) Cut(string part)
    {
        var pieces = part.Split(':');
        return (pieces[0].Trim(), pieces.Length < 2 ? null : WebUtility.HtmlDecode(pieces[1]));
    }
}
