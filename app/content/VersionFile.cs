using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Platform;

namespace ARKIT;

/// <summary>
/// Reads and writes the version databases as the XML serializer lays them
/// out, in UTF-8, replacing the file whole so a crash never leaves half of one.
/// </summary>
internal static class VersionFile
{
    public static void Write<T>(string path, T database)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true }))
        {
            serializer.Serialize(writer, database);
        }
        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }

    /// <summary>The database in the file; throws <see cref="InvalidOperationException"/> (the serializer's) or <see cref="IOException"/> when it cannot.</summary>
    public static T Read<T>(string path)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var stream = File.OpenRead(path);
        return (T)serializer.Deserialize(stream)!;
    }
}
