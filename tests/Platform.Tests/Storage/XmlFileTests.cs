/*
 * Writes files through XmlFile and AtomicFile into temporary folders and reads them back, checking
 * the content, the encoding and that no helper file is left beside the result. Neither test
 * creates its folder first: the write has to do that, and the finally block deletes it.
 */
using System.Text;
using Platform;

namespace Platform.Tests.Storage;

public class XmlFileTests
{
    public sealed class Versions
    {
        public string Label { get; set; } = "";

        public List<int> Numbers { get; set; } = new();
    }

    [Fact]
    public void An_object_written_as_utf8_xml_reads_back_from_the_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "xml-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "version.xml");
        try
        {
            // The label mixes characters that XML must escape (&, < and >) with accented letters
            // that take two bytes each in UTF-8.
            XmlFile.Write(path, new Versions { Label = "Ação & São Paulo <1>", Numbers = [3, 1, 2] });

            var bytes = File.ReadAllBytes(path);
            var text = Encoding.UTF8.GetString(bytes);
            Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);
            Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
            Assert.Contains("Ação", text); // UTF-8, not one byte per letter nor two

            var back = XmlFile.Read<Versions>(path);
            Assert.Equal("Ação & São Paulo <1>", back.Label);
            // The numbers are out of order on purpose, so a list that came back sorted would fail.
            Assert.Equal([3, 1, 2], back.Numbers);
            // A temporary file left over from the write would show up here as a second entry.
            Assert.Equal([path], Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Bytes_replace_a_file_whole()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bytes-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "clip.dat");
        try
        {
            AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            // The second content is shorter than the first, so writing over the old bytes in place
            // would leave the 3 at the end.
            AtomicFile.WriteAllBytes(path, new byte[] { 0, 255 }, ownerOnly: true);
            Assert.Equal(new byte[] { 0, 255 }, File.ReadAllBytes(path));
            // Unix permission bits cannot be read on Windows, where the call throws.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
            Assert.Equal([path], Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
