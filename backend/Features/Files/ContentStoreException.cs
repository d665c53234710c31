namespace Backend.Features.Files;

/// <summary>The content store (the bucket) could not be used; the message names it, never its keys.
/// Told apart from a database failure so that an admin or a start-up says which of the two failed.</summary>
internal sealed class ContentStoreException(string store, Exception inner)
    : Exception($"{store}: {inner.Message.Split('\n', 2)[0].Trim()}", inner)
{
    public string Store { get; } = store;
}
