using System.Xml.Serialization;
using Platform;

namespace AppLanguage;

/// <summary>
/// The texts of the app in every language, as packaged: the root
/// "LanguageDictionary" holds "words", one "word" per entry with its "code"
/// and its "translations", one "translation" per language index.
/// </summary>
[XmlRoot("LanguageDictionary")]
public class LanguageDictionary
{
    [XmlArray("words")]
    [XmlArrayItem("word")]
    public Word[] words = [];

    /// <summary>Reads the packaged text resource at <paramref name="path"/>; a missing or malformed one throws.</summary>
    public static LanguageDictionary Load(string path)
    {
        var resource = Engine.Current.Resources.Load<TextResource>(path)
            ?? throw new FileNotFoundException("No text resource at " + path, path);
        return XmlFile.FromText<LanguageDictionary>(resource.Text);
    }

    /// <summary>Writes this dictionary to the file at <paramref name="path"/>, replacing whatever it held.</summary>
    public void Save(string path) => XmlFile.Write(path, this);
}
