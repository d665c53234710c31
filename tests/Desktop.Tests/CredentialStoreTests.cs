/*
 * Checks SecretToolCredentials against a private Secret Service session and against a bus address
 * that doesn't exist. With the service, one engine stores a secret and a second one on the same
 * data folder reads and deletes it. Without it, storing fails quietly apart from one warning. Both
 * tests end by searching the data folder's files for the secret, and SecretServiceFactAttribute
 * skips the first where the tools are missing.
 */
using System.Text;
using Platform;

namespace Desktop.Tests;

/// <summary>A test that needs the Secret Service tools: skipped, with the reason, only where they are not installed.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        // Missing gives the name of a program that was not found, or null when the tools are
        // there. A Skip text makes xunit report the test as skipped with that reason.
        if (SecretServiceSession.Missing() is { } program)
        {
            Skip = $"{program} not installed (apt-get install dbus gnome-keyring libsecret-tools; ./test.sh installs them).";
        }
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CredentialStoreTests
{
    /// <summary>
    /// Accents, quotes, spaces and a line break are included because each could be damaged on the
    /// way through a command-line tool.
    /// </summary>
    private const string Secret = "s3nh@ çãoé \"x\" \n2";

    private static void AssertNoFileHolds(string folder, string secret)
    {
        // Only the part before the line break is searched for, as UTF-8 bytes. That part must not
        // be empty, since an empty needle is found at position 0 of any file.
        var needle = Encoding.UTF8.GetBytes(secret.Split('\n')[0]);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            Assert.False(File.ReadAllBytes(file).AsSpan().IndexOf(needle) >= 0, $"{file} holds the secret");
        }
    }

    [SecretServiceFact]
    public void A_secret_kept_in_the_keyring_is_read_back_by_a_new_engine_and_forgotten_on_delete()
    {
        using var session = new SecretServiceSession();
        var folder = Path.Combine(Path.GetTempPath(), "credentials-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(folder))
            {
                host.Engine.Services.Set<ICredentialStore>(new SecretToolCredentials(host.Engine.Log, session.BusAddress));
                Assert.True(host.Engine.Services.Get<ICredentialStore>().Set("password", Secret));
                host.Step();
                Assert.Empty(host.LogCapture.Lines(LogLevel.Warning));
            }
            // The second engine shares just the folder and the bus with the first, so the secret
            // can't come from memory.
            using (var host = new HeadlessHost(folder))
            {
                var store = new SecretToolCredentials(host.Engine.Log, session.BusAddress);
                Assert.Equal(Secret, store.Get("password"));
                Assert.Null(store.Get("another"));
                Assert.True(store.Delete("password"));
                Assert.Null(store.Get("password"));
                Assert.Empty(host.LogCapture.Lines(LogLevel.Warning));
            }
            // The search runs after both engines have closed, so files written on closing are
            // covered, and before the folder is deleted.
            AssertNoFileHolds(folder, Secret);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Without_a_bus_nothing_is_kept_and_one_warning_says_so()
    {
        using var host = new HeadlessHost();
        var store = new SecretToolCredentials(host.Engine.Log, busAddress: "unix:path=/nonexistent/app360-bus");

        Assert.False(store.Set("password", Secret));
        // The second attempt, and the read after it, fail like the first but must add no further
        // warning: Assert.Single below allows exactly one.
        Assert.False(store.Set("password", Secret));
        Assert.Null(store.Get("password"));
        host.Step();
        host.Engine.Stop(); // preferences and cookies are written

        var warning = Assert.Single(host.LogCapture.Lines(LogLevel.Warning));
        Assert.Contains("not kept", warning);
        Assert.DoesNotContain(host.LogCapture.AllLines, l => l.Contains("s3nh@"));
        AssertNoFileHolds(host.Engine.DataFolder, Secret);
    }
}
