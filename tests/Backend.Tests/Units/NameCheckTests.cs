/*
 * Holds the separate name checks to one answer for the same text, then follows a bad name through
 * the dataset command to see that it is refused before a file appears.
 */
using Backend.Admin;
using Backend.Features.Files;
using Backend.Hosting;

namespace Backend.Tests.Units;

/// <summary>Names become file names and addresses: a trailing line break must not pass as the end of the name.</summary>
public sealed class NameCheckTests
{
    [Theory]
    [InlineData("evil", true)]
    [InlineData("evil\n", false)]
    [InlineData("evil\r\n", false)]
    [InlineData("\nevil", false)]
    public void Every_name_check_takes_the_whole_text(string name, bool plain)
    {
        Assert.Equal(plain, ContentFolder.IsPlainName(name));
        Assert.Equal(plain, AppContent.VideoSelector.IsSafeIdentifier(name));
        // DataFolder is filled in so that AppFolder alone decides; "evil" must give zero problems,
        // which shows that the rest of the options pass.
        Assert.Equal(plain, BackendOptionsValidator.Problems(new BackendOptions { DataFolder = "/tmp/x", AppFolder = name }).Count == 0);
    }

    [Fact]
    public async Task A_data_set_name_with_a_trailing_line_break_is_refused_and_no_file_is_made()
    {
        var folder = Directory.CreateTempSubdirectory("backend-names-").FullName;
        try
        {
            var output = new StringWriter();
            var code = await CommandLine.RunAsync(["dataset", "--name", "evil\n", "--data", folder], output, TextReader.Null);

            Assert.Equal(2, code);
            Assert.False(File.Exists(Path.Combine(folder, "content", "data", "evil\n.dat")));
        }
        finally
        {
            // Pooled SQLite connections can keep database files open, so they are closed before
            // the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
