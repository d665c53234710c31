using System.Xml.Serialization;

namespace AppLanguage;

/// <summary>One dictionary entry: its code and its texts, one per language index.</summary>
public class Word
{
    [XmlElement("code")]
    public string code = "";

    [XmlArray("translations")]
    [XmlArrayItem("translation")]
    public string[] translations = [];

    public Word()
    {
    }

    public Word(string c, string[] ts)
    {
        code = c;
        translations = ts;
    }

    /// <summary>Sets both fields on this word and returns it.</summary>
    public Word GetWord(string c, string[] ts)
    {
        code = c;
        translations = ts;
        return this;
    }
}
