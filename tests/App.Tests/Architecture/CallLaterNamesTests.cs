using System.Text.RegularExpressions;

namespace App.Tests.Architecture;

/// <summary>
/// A delayed call names its method with <c>nameof</c>: a string survives a rename and the call then
/// finds nothing to run, which only the log would tell.
/// </summary>
public partial class CallLaterNamesTests
{
    [GeneratedRegex(@"\bCallLater\s*\(\s*")]
    private static partial Regex CallLaterCall();

    /// <summary>The 1-based lines of <paramref name="source"/> where a delayed call names its method some other way.</summary>
    internal static IEnumerable<int> CallsWithoutNameof(string source)
    {
        foreach (Match call in CallLaterCall().Matches(source))
        {
            var rest = source.AsSpan(call.Index + call.Length);
            if (rest.StartsWith("nameof(") || rest.StartsWith("string "))
            {
                continue; // the name checked by the compiler, or the declaration itself
            }
            yield return source.AsSpan(0, call.Index).Count('\n') + 1;
        }
    }

    [Theory]
    [InlineData("db.CallLater(\"LoadXML\", 2f);", 1)]
    [InlineData("CallLater(@\"StartGame\", 2f);", 1)]
    [InlineData("var m = \"Ring\";\nCallLater(m, 0);", 1)]
    [InlineData("db?.CallLater( \"SaveXML\", 1);\nCallLater(nameof(StartGame), 2f);", 1)]
    [InlineData("db.CallLater(nameof(DatabaseManager.SaveXML), 2f);", 0)]
    [InlineData("public void CallLater(string methodName, float seconds) => Add(methodName);", 0)]
    public void A_call_is_accepted_only_when_nameof_names_its_method(string source, int offending)
    {
        Assert.Equal(offending, CallsWithoutNameof(source).Count());
    }

    [Fact]
    public void Every_delayed_call_in_the_shipped_code_names_its_method_with_nameof()
    {
        var offending = ShippedSources.Files()
            .SelectMany(file => CallsWithoutNameof(file.Text).Select(line => file.Path + ":" + line))
            .ToList();
        Assert.True(offending.Count == 0, "CallLater without nameof at:\n" + string.Join("\n", offending));
    }
}
