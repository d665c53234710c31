using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Platform;

/// <summary>
/// Objects kept as XML files in the form the XML serializer writes, encoded
/// as UTF-8 bytes (with a UTF-8 declaration). Serializing through a string
/// writer would declare utf-16 over UTF-8 bytes, and such a file cannot be
/// read back.
/// </summary>
public static class XmlFile
{
    /// <summary>The object as the serializer writes it, in UTF-8 bytes.</summary>
    public static byte[] ToBytes<T>(T value)
    {
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            new XmlSerializer(typeof(T)).Serialize(writer, value);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the object to the file by atomic replace.</summary>
    public static void Write<T>(string path, T value) => AtomicFile.WriteAllBytes(path, ToBytes(value));

    /// <summary>Reads the object back; the file's own declaration tells its encoding.</summary>
    public static T Read<T>(string path)
    {
        using var stream = File.OpenRead(path);
        return FromStream<T>(stream);
    }

    public static T FromBytes<T>(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return FromStream<T>(stream);
    }

    /// <summary>
    /// Reads an object from XML text (a packaged resource). Text that is not
    /// well-formed, or whose root is not the object's element, throws
    /// <see cref="InvalidDataException"/> with the parser's reason.
    /// </summary>
    public static T FromText<T>(string text)
    {
        using var source = new StringReader(text);
        using var reader = XmlReader.Create(source, ReaderSettings);
        try
        {
            return Deserialize<T>(reader);
        }
        catch (InvalidOperationException ex)
        {
            // The serializer wraps the parser's complaint; keep both for the log.
            throw new InvalidDataException("Not a " + typeof(T).Name + " document: " + (ex.InnerException?.Message ?? ex.Message), ex);
        }
    }

    // No document type declarations: nothing in these files needs one, and entities could blow a small file up.
    private static readonly XmlReaderSettings ReaderSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    private static T FromStream<T>(Stream stream)
    {
        using var reader = XmlReader.Create(stream, ReaderSettings);
        return Deserialize<T>(reader);
    }

    private static T Deserialize<T>(XmlReader reader) =>
        (T)(new XmlSerializer(typeof(T)).Deserialize(reader)
            ?? throw new InvalidDataException($"The XML holds no {typeof(T).Name}"));
}
