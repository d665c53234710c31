using System.Xml.Serialization;
using Platform;

namespace Quizz;

/// <summary>
/// One quiz as packaged: the root "QuizzHandler" holds "Questions", one
/// "Question" each with its "question", its "Answers" (one "answer" each)
/// and its "correctAnswer".
/// </summary>
[XmlRoot("QuizzHandler")]
public class QuizzHandler
{
    [XmlArray("Questions")]
    [XmlArrayItem("Question")]
    public Question[] questions = [];

    /// <summary>Writes this quiz to the file at <paramref name="path"/>, replacing whatever it held; a failure reaches the caller.</summary>
    public void Save(string path) => XmlFile.Write(path, this);

    /// <summary>Reads the packaged text resource at <paramref name="path"/>; a missing or malformed one throws.</summary>
    public static QuizzHandler Load(string path)
    {
        var resource = Engine.Current.Resources.Load<TextResource>(path)
            ?? throw new FileNotFoundException("No text resource at " + path, path);
        return LoadFromText(resource.Text);
    }

    public static QuizzHandler LoadFromText(string text) => XmlFile.FromText<QuizzHandler>(text);
}
