namespace App.Tests.Architecture;

/// <summary>The C# sources of the shipped projects, for the guards a compiler rule cannot express.</summary>
internal static class ShippedSources
{
    private static readonly string[] Folders = ["platform", "app", "desktop", "tracking", "backend"];

    public static string Root { get; } = FindRoot();

    /// <summary>Every source file under the shipped folders (or the one given), with its path from the root.</summary>
    public static IEnumerable<(string Path, string Text)> Files(string? folder = null) =>
        (folder is null ? Folders : [folder])
            .SelectMany(f => Directory.EnumerateFiles(System.IO.Path.Combine(Root, f), "*.cs", SearchOption.AllDirectories))
            .Where(path => !path.Contains("/obj/", StringComparison.Ordinal) && !path.Contains("/bin/", StringComparison.Ordinal))
            .Select(path => (System.IO.Path.GetRelativePath(Root, path), File.ReadAllText(path)));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "App360.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("App360.slnx not found above " + AppContext.BaseDirectory);
    }
}
