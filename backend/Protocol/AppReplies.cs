namespace Backend.Protocol;

/// <summary>Helpers that turn reply texts into HTTP results with the encoding the app expects.</summary>
internal static class AppReplies
{
    private const string TextType = "text/plain; charset=utf-8";

    public static IResult Text(string body) => Results.Text(body, TextType);

    public static IResult Word(string word) => Results.Text(word, TextType);
}
