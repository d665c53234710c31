/*
 * Checks that preferences outlive the host that set them and that bad values do no lasting harm.
 * Most tests open one host on a temporary folder, change values, dispose it, and open a second
 * host on the same folder to read what reached the disk. A change is written at the end of a frame
 * or, failing that, when the host stops. The broken-file tests write preferences.json by hand
 * while no host is open, because the next host reads it.
 */
using Platform;

namespace Platform.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor does not make the folder, so a test that ended before a host or the test
        // itself created it has nothing to delete.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void A_new_host_sees_what_the_last_one_saved_at_the_end_of_a_frame()
    {
        using (var host = new HeadlessHost(_folder))
        {
            var prefs = host.Engine.Preferences;
            prefs.SetInt("HighScore", 12);
            prefs.SetFloat("volume", 0.25f);
            prefs.SetString("login", "ana@exemplo.com.br");
            host.Step();
            // Checked while the host is still open, so it was the frame that wrote the file and
            // not the stop.
            Assert.True(File.Exists(prefs.FilePath));
        }
        using (var host = new HeadlessHost(_folder))
        {
            var prefs = host.Engine.Preferences;
            Assert.Equal(12, prefs.GetInt("HighScore"));
            Assert.Equal(0.25f, prefs.GetFloat("volume"));
            Assert.Equal("ana@exemplo.com.br", prefs.GetString("login"));
        }
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_give_the_default()
    {
        using var host = new HeadlessHost(_folder);
        var prefs = host.Engine.Preferences;
        prefs.SetString("name", "x");
        Assert.Equal(5, prefs.GetInt("absent", 5));
        // The key exists but holds text, so the integer read gives its default instead of
        // converting or throwing.
        Assert.Equal(3, prefs.GetInt("name", 3));
        Assert.Equal("d", prefs.GetString("absent", "d"));
    }

    [Fact]
    public void Stopping_saves_changes_not_yet_written_and_an_unreadable_file_is_kept_aside()
    {
        using (var host = new HeadlessHost(_folder))
        {
            host.Engine.Preferences.SetInt("k", 1);
        } // no frame ran: stopping writes it
        using (var host = new HeadlessHost(_folder))
        {
            Assert.Equal(1, host.Engine.Preferences.GetInt("k"));
        }
        File.WriteAllText(Path.Combine(_folder, "preferences.json"), "{ broken");
        using (var host = new HeadlessHost(_folder))
        {
            // The value 1 was lost with the broken file, so the read falls back to 0, and the old
            // content survives under the second name.
            Assert.Equal(0, host.Engine.Preferences.GetInt("k"));
            Assert.True(File.Exists(Path.Combine(_folder, "preferences.json.unreadable")));
        }
    }

    /// <summary>
    /// Cast to float, 1e300 becomes positive infinity, so the three cases are both infinities and
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(1e300)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    public void A_float_that_does_not_fit_is_refused_and_later_saves_still_work(double value)
    {
        using (var host = new HeadlessHost(_folder))
        {
            var prefs = host.Engine.Preferences;
            prefs.SetFloat("volume", 0.5f);
            // The refused value neither throws nor clears the key: the earlier 0.5 stays.
            prefs.SetFloat("volume", (float)value);
            prefs.SetInt("HighScore", 7);
            host.Step();
            Assert.Equal(0.5f, prefs.GetFloat("volume"));
        }
        using (var host = new HeadlessHost(_folder))
        {
            // This value was set after the refused one, so finding it shows that the refusal did
            // not spoil the save.
            Assert.Equal(7, host.Engine.Preferences.GetInt("HighScore"));
            Assert.Equal(0.5f, host.Engine.Preferences.GetFloat("volume"));
        }
    }

    [Fact]
    public void A_stored_float_that_does_not_fit_is_dropped_alone_and_the_file_saves_again()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "preferences.json");
        // Values are grouped by kind. Here "big" is valid JSON but beyond a float's range, and
        // "nan" is text where a number belongs.
        File.WriteAllText(file, "{\"int\":{\"k\":3},\"float\":{\"big\":1e300,\"nan\":\"NaN\",\"ok\":1.5},\"text\":{}}");
        using (var host = new HeadlessHost(_folder))
        {
            var prefs = host.Engine.Preferences;
            Assert.Equal(3, prefs.GetInt("k"));
            Assert.Equal(1.5f, prefs.GetFloat("ok"));
            Assert.False(prefs.HasKey("big"));
            Assert.False(prefs.HasKey("nan"));
            // The file already held 3, so reading 4 in the next host proves that it was written
            // again.
            prefs.SetInt("k", 4);
            host.Step();
        }
        using (var host = new HeadlessHost(_folder))
        {
            Assert.Equal(4, host.Engine.Preferences.GetInt("k"));
        }
    }
}
