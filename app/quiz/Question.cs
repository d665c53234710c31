using System.Xml.Serialization;

namespace Quizz;

/// <summary>A multiple-choice question: its text, its answers in display order and the index of the right one.</summary>
public class Question
{
    [XmlElement("question")]
    public string question = "";

    [XmlArray("Answers")]
    [XmlArrayItem("answer")]
    public string[] answers = [];

    [XmlElement("correctAnswer")]
    public int correctAnswer;

    public Question()
    {
    }

    public Question(string q, string[] a, int correct)
    {
        question = q;
        answers = a;
        correctAnswer = correct;
    }

    /// <summary>Sets the three fields on this question and returns it, for chaining.</summary>
    public Question MakeQuestion(string q, string[] a, int correct)
    {
        question = q;
        answers = a;
        correctAnswer = correct;
        return this;
    }
}
