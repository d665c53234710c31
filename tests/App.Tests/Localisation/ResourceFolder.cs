using System.Text;

namespace App.Tests;

/// <summary>A throwaway packaged-resources folder to write dictionaries and quizzes into.</summary>
public sealed class ResourceFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("app360-resources-").FullName;

    /// <summary>The file for a resource path, with an extension.</summary>
    public string PathOf(string resourcePath, string extension = ".xml") => Path.Combine(Root, resourcePath + extension);

    public void Write(string resourcePath, string text)
    {
        var file = PathOf(resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new UTF8Encoding(false).GetBytes(text));
    }

    public void Delete(string resourcePath) => File.Delete(PathOf(resourcePath));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
