namespace Platform;

/// <summary>
/// The device's protected store for secrets (a remembered password), by key.
/// A secret never goes to a file of ours, the preferences, a command line or
/// the log. Where the device has no such store, nothing is kept: the host
/// logs that once and callers go on (a remembered password is then not
/// remembered).
/// </summary>
/// <remarks>Calls answer on the calling thread, within a few seconds at most.</remarks>
public interface ICredentialStore
{
    /// <summary>Keeps the secret under the key, replacing an earlier one; false when it could not be kept.</summary>
    bool Set(string key, string secret);

    /// <summary>The secret kept under the key, or null when there is none (or no store).</summary>
    string? Get(string key);

    /// <summary>Forgets the secret under the key; true when none is kept any more.</summary>
    bool Delete(string key);
}
