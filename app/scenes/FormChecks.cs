using Platform;

namespace AppScenes;

/// <summary>
/// What the account forms check before anything is sent, each failure a
/// message that names the field. A blank field passes here: each form's own
/// command says which required fields are missing, in its own words.
/// </summary>
public static class FormChecks
{
    /// <summary>The back end's limit for every field; each input takes no more (and says so, <see cref="FieldLimitNotice"/>).</summary>
    public const int MaxLength = 200;

    public const int MinPasswordLength = 6;

    /// <summary>One input and the caption the user knows it by.</summary>
    public readonly record struct Field(string Caption, InputFieldWidget? Input)
    {
        public string Text => Input?.Text ?? "";
    }

    /// <summary>The first failure, or null when the form may be sent.</summary>
    /// <param name="email">The e-mail input, checked for its shape.</param>
    /// <param name="password">The password input, checked for its length; a blank password passes (the profile keeps its own).</param>
    /// <param name="confirmation">The password typed again, when the form has one and its command does not compare them.</param>
    /// <param name="postalCode">The postal code, when the form has one: blank, or its 8 digits.</param>
    public static string? Problem(Field email, Field password, Field? confirmation = null, Field? postalCode = null)
    {
        var address = email.Text.Trim();
        if (HasInvisible(address))
        {
            // The back end refuses it too: it would be an account that looks exactly like another.
            return UserTexts.Format("guard.email.invisible", "O campo {0} tem caracteres invisíveis (como um espaço sem largura ou um hífen oculto). Digite o e-mail de novo, sem eles.", UserTexts.Caption(email.Caption));
        }
        if (address.Length > 0 && !LooksLikeEmail(address))
        {
            return UserTexts.Format("form.email.shape", "O campo {0} precisa de um e-mail como nome@exemplo.com.br.", UserTexts.Caption(email.Caption));
        }
        if (password.Text.Length > 0 && password.Text.Length < MinPasswordLength)
        {
            return UserTexts.Format("form.password.short", "O campo {0} precisa de pelo menos {1} caracteres.", UserTexts.Caption(password.Caption), MinPasswordLength);
        }
        if (confirmation is { } again && password.Text.Length > 0 && !string.Equals(password.Text, again.Text, StringComparison.Ordinal))
        {
            return UserTexts.Format("form.password.mismatch", "Os campos {0} e {1} não são iguais.", UserTexts.Caption(password.Caption), UserTexts.Caption(again.Caption));
        }
        if (postalCode is { } cep && cep.Text.Trim().Length > 0)
        {
            return PostalCodeProblem(cep);
        }
        return null;
    }

    /// <summary>Whether the text holds a character that shows nothing: a format character (zero-width space,
    /// soft hyphen, direction mark), a line or paragraph separator, or a default-ignorable one (variation
    /// selectors, fillers, the combining grapheme joiner).</summary>
    public static bool HasInvisible(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            if (category is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                || rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0 or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first of <paramref name="required"/> left blank, as "Preencha o campo Nome."; null when all hold text.</summary>
    public static string? Missing(params Field[] required)
    {
        foreach (var field in required)
        {
            if (string.IsNullOrWhiteSpace(field.Text))
            {
                return UserTexts.Format("msg.field.missing", "Preencha o campo {0}.", UserTexts.Caption(field.Caption));
            }
        }
        return null;
    }

    /// <summary>Null when the postal code holds its 8 digits (hyphen or not); otherwise the message, a blank code included (nothing to look up).</summary>
    public static string? PostalCodeProblem(Field cep)
    {
        var text = cep.Text.Trim();
        var digits = text.Count(char.IsAsciiDigit);
        var shaped = digits == PostalCodeShape.Digits && text.All(c => char.IsAsciiDigit(c) || c == '-') && text.Count(c => c == '-') <= 1;
        return shaped ? null : UserTexts.Format("msg.cep.digits", "O {0} tem 8 dígitos, como 01310-100.", UserTexts.Caption(cep.Caption));
    }

    /// <summary>One "@" with a name before it and a domain with a dot after it, no blanks.</summary>
    public static bool LooksLikeEmail(string address)
    {
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || address.Any(char.IsWhiteSpace))
        {
            return false;
        }
        var domain = address[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..", StringComparison.Ordinal);
    }
}
