/*
 * Checks the demo marker files on a fresh data folder and again after one marker has been put back
 * into an older form. The test starts a server, compares each marker's picture, printed copy and
 * description, and stops it. It then overwrites the files of marca_praia and starts a second
 * server on the same folder. That marker must come back with a new picture and version 2, while
 * marca_centro keeps its file and version 1.
 */
using Backend.Tests.Support;

namespace Backend.Tests.Units;

/// <summary>The demo markers are pictures a camera can track, and folders made with the old grid pictures move to them.</summary>
public sealed class DemoMarkerPictureTests
{
    /// <summary>
    /// The pattern element is the part the test later expects to be gone from the description.
    /// </summary>
    private const string OldGridDescription = """
        <?xml version="1.0" encoding="utf-8"?>
        <marker name="marca_praia" picture="marca_praia.dat" width="256" height="256" margin="16" cells="8">
          <pattern black="1">
            <row>11111111</row>
          </pattern>
        </marker>
        """;

    [Fact]
    public async Task Each_printed_demo_marker_is_its_data_sets_picture_and_a_folder_made_before_gets_the_new_ones_with_a_new_version()
    {
        var folder = Directory.CreateTempSubdirectory("backend-markers-").FullName;
        try
        {
            var content = Path.Combine(folder, "content");
            string[] names = ["marca_praia", "marca_centro", "marca_parque"];
            await using (var first = await TestBackend.StartAsync(dataFolder: folder))
            {
                var pictures = names.Select(n => File.ReadAllBytes(Path.Combine(content, "data", n + ".dat"))).ToList();
                for (var i = 0; i < names.Length; i++)
                {
                    Assert.Equal(pictures[i], File.ReadAllBytes(Path.Combine(content, "marks", names[i] + ".jpg")));
                    // FF D8 FF are the opening bytes of a JPEG, so the .dat file holds one despite
                    // its extension.
                    Assert.Equal([0xFF, 0xD8, 0xFF], pictures[i][..3]);
                    var xml = System.Xml.Linq.XElement.Load(Path.Combine(content, "xml", names[i] + ".xml")).Element("target")!;
                    Assert.Equal(names[i], (string?)xml.Attribute("name"));
                    Assert.InRange(double.Parse((string)xml.Attribute("width")!, System.Globalization.CultureInfo.InvariantCulture), 0.05, 1.0);
                }
                // Distinct compares arrays by reference by default and would count three even for
                // identical pictures, hence the comparer.
                Assert.Equal(3, pictures.Distinct(new BytesComparer()).Count());
                Assert.All(ClientReplyParser.List(await first.CallAsync("dataset", "get")), d => Assert.Equal("1", d["version"]));
            }

            // A folder of the grid-picture days: its description lists cells, its picture is the grid.
            File.WriteAllText(Path.Combine(content, "xml", "marca_praia.xml"), OldGridDescription);
            // Starts with the first four bytes of a PNG signature, so the JPEG check after the
            // restart can pass only if the file has been replaced.
            File.WriteAllBytes(Path.Combine(content, "data", "marca_praia.dat"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
            File.WriteAllBytes(Path.Combine(content, "marks", "marca_praia.jpg"), [1, 2, 3]);
            // Taken between the two servers, so a rewrite of this marker by the second start would
            // show as a later time.
            var untouched = File.GetLastWriteTimeUtc(Path.Combine(content, "data", "marca_centro.dat"));

            // Declared inside the try block, so this server is disposed before the finally block
            // deletes its folder.
            await using var again = await TestBackend.StartAsync(dataFolder: folder);
            var dat = File.ReadAllBytes(Path.Combine(content, "data", "marca_praia.dat"));
            Assert.Equal([0xFF, 0xD8, 0xFF], dat[..3]);
            Assert.Equal(dat, File.ReadAllBytes(Path.Combine(content, "marks", "marca_praia.jpg")));
            Assert.DoesNotContain("<pattern", File.ReadAllText(Path.Combine(content, "xml", "marca_praia.xml")));
            Assert.Equal(untouched, File.GetLastWriteTimeUtc(Path.Combine(content, "data", "marca_centro.dat")));
            var versions = ClientReplyParser.List(await again.CallAsync("dataset", "get")).ToDictionary(d => d["name"], d => d["version"]);
            Assert.Equal("2", versions["marca_praia"]);
            Assert.Equal("1", versions["marca_centro"]);
            Assert.Equal(dat, await again.Client.GetByteArrayAsync(new Uri(again.Url("data/marca_praia.dat"))));
        }
        finally
        {
            // Pooled connections would otherwise keep the database file open while its folder is
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        /// <summary>
        /// A null array becomes an empty span, so null and an empty array count as equal.
        /// </summary>
        public bool Equals(byte[]? a, byte[]? b) => a.AsSpan().SequenceEqual(b);

        /// <summary>
        /// Equal arrays have equal lengths, which is all a hash code must guarantee; pictures that
        /// merely share a length are told apart by Equals.
        /// </summary>
        public int GetHashCode(byte[] bytes) => bytes.Length;
    }
}
