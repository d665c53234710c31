using Platform;

namespace Quizz;

public enum QuizzElementType
{
    Answer = 0,
    Question = 1,
}

/// <summary>Tags a widget as a quiz question or answer; it has no behaviour of its own.</summary>
public class QuizzElement : Component
{
    public QuizzElementType type;

    private int idCode;

    public TextWidget? textField;

    public int GetId() => idCode;

    public void SetId(int newID) => idCode = newID;
}
