using Platform;

namespace AppScenes;

/// <summary>
/// Keeps a postal-code input in the shape 00000-000 while the user types:
/// digits only, eight at most, the hyphen put in after the fifth. The caret
/// stays after the same digit it followed.
/// </summary>
public sealed class PostalCodeShape : Component
{
    public const int Digits = 8;

    public InputFieldWidget? input;

    private bool _shaping;

    protected override void Created()
    {
        if (input is null)
        {
            return;
        }
        input.CharacterLimit = Digits + 1;
        input.ValueChanged.AddListener(_ => Shape());
        Shape();
    }

    /// <summary>The code in its shape: the digits of <paramref name="text"/>, a hyphen after the fifth.</summary>
    public static string Shaped(string text)
    {
        var digits = new string(text.Where(char.IsAsciiDigit).Take(Digits).ToArray());
        return digits.Length > 5 ? digits[..5] + "-" + digits[5..] : digits;
    }

    private void Shape()
    {
        if (input is null || _shaping)
        {
            return;
        }
        var text = input.Text;
        var shaped = Shaped(text);
        if (shaped == text)
        {
            return;
        }
        var digitsBeforeCaret = text[..Math.Min(input.CaretPosition, text.Length)].Count(char.IsAsciiDigit);
        _shaping = true;
        try
        {
            input.Text = shaped;
        }
        finally
        {
            _shaping = false;
        }
        var caret = 0;
        for (var seen = 0; caret < shaped.Length && seen < digitsBeforeCaret; caret++)
        {
            if (char.IsAsciiDigit(shaped[caret]))
            {
                seen++;
            }
        }
        // Typing the sixth digit puts the caret after it, past the new hyphen.
        input.CaretPosition = caret;
    }
}
