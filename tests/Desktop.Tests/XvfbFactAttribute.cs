namespace Desktop.Tests;

/// <summary>A test that needs an X server of its own: skipped, with the reason, only where Xvfb or xdotool is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(p => !OnPath(p)).ToList();
        if (missing.Count > 0)
        {
            Skip = $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xdotool; ./test.sh installs them).";
        }
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}

/// <summary>As <see cref="XvfbFactAttribute"/>, for a table of cases.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(p => !XvfbFactAttribute.OnPath(p)).ToList();
        if (missing.Count > 0)
        {
            Skip = $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xdotool; ./test.sh installs them).";
        }
    }
}
