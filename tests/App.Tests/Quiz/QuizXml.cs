/*
 * Builds quiz input for tests: Q packs a question into the tuple that Of writes out as XML, while
 * Handler wraps ready-made questions in memory with no XML involved.
 */
using System.Security;
using Quizz;

namespace App.Tests.Quiz;

/// <summary>Quiz documents for tests, written as the packaged files are.</summary>
internal static class QuizXml
{
    /// <summary>
    /// Escaping lets a text such as "a &amp; b" stay character data; the index goes in unchecked,
    /// even when it points past the answers.
    /// </summary>
    public static string Of(params (string Question, string[] Answers, int Correct)[] questions) =>
        "<QuizzHandler><Questions>"
        + string.Concat(questions.Select(q =>
            "<Question><question>" + SecurityElement.Escape(q.Question) + "</question><Answers>"
            + string.Concat(q.Answers.Select(a => "<answer>" + SecurityElement.Escape(a) + "</answer>"))
            + "</Answers><correctAnswer>" + q.Correct + "</correctAnswer></Question>"))
        + "</Questions></QuizzHandler>";

    public static (string, string[], int) Q(string question, int correct, params string[] answers) => (question, answers, correct);

    public static QuizzHandler Handler(params Question[] questions) => new() { questions = questions };
}
