namespace Platform;

/// <summary>A player's named states and trigger names; a copied player gets its own table with the same entries.</summary>
internal sealed class AnimationStateTable : ICopyable
{
    public Dictionary<string, AnimationClip> States { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Triggers { get; } = new(StringComparer.Ordinal);

    public object CopyFor(Func<object?, object?> remap)
    {
        var copy = new AnimationStateTable();
        foreach (var (k, v) in States)
        {
            copy.States[k] = v;
        }
        foreach (var (k, v) in Triggers)
        {
            copy.Triggers[k] = v;
        }
        return copy;
    }
}
