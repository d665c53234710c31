using System.Collections;
using Connectivity;
using Platform;

namespace AppContent;

/// <summary>
/// One load of the 360 catalogue from the content server, for the home's
/// list and for a viewer opened on an entry alike: the caller starts
/// <see cref="Run"/> as a task, waits for it and reads its own
/// <see cref="Videos"/>.
/// </summary>
public sealed class CatalogueLoad
{
    /// <summary>The catalogue's entries; null until it came, or when no answer came at all (logged as an info line).</summary>
    public List<VRVideo>? Videos { get; private set; }

    public IEnumerator Run(Engine engine)
    {
        using var request = BackendClient.Of(engine).Get(BackendClient.Of(engine).CatalogueAddress);
        yield return request;
        // An error status is an answer too (its body is read); only a failure without one ends here.
        if (request is { IsNetworkError: true, Error: { } error })
        {
            engine.Log.Info(error);
            yield break;
        }
        Videos = CatalogueReply.Read(request.Text, engine.Log);
    }
}
