using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Platform;

/// <summary>
/// Records kept as XML in the serializer's own layout: written as UTF-8 bytes
/// (no byte-order mark) that replace the whole file, read back from text.
/// </summary>
public static class XmlRecordFile
{
    /// <summary>The serializer's standard output for the record, as UTF-8 bytes.</summary>
    public static byte[] ToBytes<T>(T record)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            serializer.Serialize(writer, record);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the record to the file at <paramref name="path"/>, creating it or replacing all it held.</summary>
    public static void Save<T>(T record, string path)
    {
        var bytes = ToBytes(record);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
    }

    /// <summary>
    /// Reads a record from XML text. Text that is not well-formed, or whose
    /// root is not the record's element, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static T FromText<T>(string text) where T : class
    {
        var serializer = new XmlSerializer(typeof(T));
        // No document type declarations: nothing in these files needs one, and entities could blow a small file up.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var source = new StringReader(text);
        using var reader = XmlReader.Create(source, settings);
        try
        {
            return serializer.Deserialize(reader) as T
                ?? throw new InvalidDataException("The XML holds no " + typeof(T).Name + ".");
        }
        catch (InvalidOperationException ex)
        {
            // The serializer wraps the parser's complaint; keep both for the log.
            var reason = ex.InnerException?.Message ?? ex.Message;
            throw new InvalidDataException("Not a " + typeof(T).Name + " document: " + reason, ex);
        }
    }
}
