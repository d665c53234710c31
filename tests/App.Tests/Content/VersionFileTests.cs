/*
 * Checks the version file that DatabaseManager saves, namely its XML layout and its full
 * replacement on a second save, and the reading of newversion.xml into the cloud lists. Each test
 * has its own HeadlessHost, on which Manager creates the component. Saved files are read back by
 * VersionFileProbe through XmlSerializer, so saving is judged apart from the manager's own reading
 * code.
 */
using ARKIT;
using Platform;

namespace App.Tests.Content;

public sealed class VersionFileTests : IDisposable
{
    /// <summary>
    /// The scene objects are created without naming a host, so this one has to exist before Manager
    /// is called. As a field initialiser it does.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private DatabaseManager Manager() => new SceneObject("DatabaseManager").AddComponent<DatabaseManager>();

    [Fact]
    public void The_version_file_has_the_stored_layout_and_reads_back()
    {
        var db = Manager();
        db.localDB.data.Add(new DatabaseManager.DataVersion { name = "Cartaz", version = "1.0" });
        db.localDB.data.Add(new DatabaseManager.DataVersion { name = "Folheto" });
        // Area -1, a non-ASCII type and a whole-number angle exercise a negative number, the UTF-8
        // encoding and an integer attribute in one entry.
        db.localDB.video.Add(new DatabaseManager.VideoVersion { id = 7, name = "Cartaz", version = "2", area_id = -1, dataset_id = 3, type = "ação", angle = 90 });

        db.SaveXML();

        var text = File.ReadAllText(db.VersionFilePath);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);
        Assert.Contains("<XMLVideosDatabase xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">", text);
        Assert.Contains("<DataVersion name=\"Cartaz\" version=\"1.0\" />", text);
        Assert.Contains("<DataVersion name=\"Folheto\" />", text); // no version text: no attribute
        Assert.Contains("<VideoVersion id=\"7\" name=\"Cartaz\" version=\"2\" area_id=\"-1\" dataset_id=\"3\" type=\"ação\" angle=\"90\" />", text);
        // The order of the two lists is part of the layout, so swapping the members that hold them
        // would fail here.
        Assert.True(text.IndexOf("<data>", StringComparison.Ordinal) < text.IndexOf("<video>", StringComparison.Ordinal));

        var read = VersionFileProbe.Read(db.VersionFilePath);
        Assert.Equal(["Cartaz", "Folheto"], read.data.Select(d => d.name));
        Assert.Null(read.data[1].version);
        Assert.Equal(("ação", 90, -1), (read.video[0].type, read.video[0].angle, read.video[0].area_id));
    }

    [Fact]
    public void A_shorter_database_saved_over_a_longer_one_leaves_nothing_of_it()
    {
        var db = Manager();
        // Twenty entries make the first file much longer than the second. A save that wrote over
        // the old text without cutting it off would leave the end of the longer document behind
        // the new one.
        for (var i = 0; i < 20; i++)
        {
            db.localDB.data.Add(new DatabaseManager.DataVersion { name = "Conjunto" + i, version = "1" });
        }
        db.SaveXML();
        // A new object replaces the lists, so the second save writes a database with no entries at
        // all.
        db.localDB = new DatabaseManager.XMLVideosDatabase();
        db.SaveXML();

        Assert.Empty(VersionFileProbe.Read(db.VersionFilePath).data);
    }

    [Fact]
    public void ReadInfo_takes_the_cloud_lists_from_newversion_xml()
    {
        // The root element here is CloudVideosDatabase, unlike the saved file's XMLVideosDatabase.
        // The video leaves out version and angle on purpose, to show what absent attributes
        // become.
        File.WriteAllText(Path.Combine(_host.Engine.DataFolder, "newversion.xml"),
            "<?xml version=\"1.0\" encoding=\"utf-8\"?><CloudVideosDatabase><data><DataVersion name=\"A\" version=\"3\" /></data>"
            + "<video><VideoVersion id=\"1\" name=\"A\" area_id=\"2\" /></video></CloudVideosDatabase>");
        var db = Manager();

        db.ReadInfo();

        Assert.Equal(("A", "3"), (db.cloudDB.data[0].name, db.cloudDB.data[0].version));
        // An absent angle reads as 0 and an absent version as null, so a reader cannot tell a
        // missing angle from a listed 0.
        Assert.Equal((1, 2, 0, (string?)null), (db.cloudDB.video[0].id, db.cloudDB.video[0].area_id, db.cloudDB.video[0].angle, db.cloudDB.video[0].version));
    }

    private static class VersionFileProbe
    {
        public static DatabaseManager.XMLVideosDatabase Read(string path)
        {
            var serializer = new System.Xml.Serialization.XmlSerializer(typeof(DatabaseManager.XMLVideosDatabase));
            using var stream = File.OpenRead(path);
            return (DatabaseManager.XMLVideosDatabase)serializer.Deserialize(stream)!;
        }
    }
}
