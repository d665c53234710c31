namespace Platform;

/// <summary>Code that builds an object tree, registered under a resource path ("VideoItem", "Quizz/AnswerBlock").</summary>
public sealed class Template
{
    private readonly Func<SceneObject?, SceneObject> _build;

    public Template(string path, Func<SceneObject?, SceneObject> build)
    {
        Path = path;
        _build = build;
    }

    public string Path { get; }

    /// <summary>Builds a fresh tree under <paramref name="parent"/> (or at the scene root).</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => _build(parent);
}
