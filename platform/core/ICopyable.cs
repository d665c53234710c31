namespace Platform;

/// <summary>
/// A field value that copies itself when its scene object is copied (event
/// lists, for example), so that references into the copied tree point at the
/// copies. <paramref name="remap"/> maps an object of the original tree to its
/// copy and leaves anything else as it is.
/// </summary>
public interface ICopyable
{
    object CopyFor(Func<object?, object?> remap);
}
