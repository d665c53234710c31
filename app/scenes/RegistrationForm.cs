using System.Numerics;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The registration form, one for the home and the account screen alike:
/// name, e-mail, the password twice with a switch that shows it, the postal
/// code (shaped 00000-000) with "Buscar CEP" filling the address, number and
/// complement, district, city and state. How each input reaches its command is the
/// screen's: the account screen puts an input marker on it, the home's
/// account client reads the inputs it is given. Every input takes no more
/// than the back end's field limit.
/// </summary>
internal sealed class RegistrationForm
{
    private const float Margin = 24f;

    /// <summary>Ties an input to its command: its request parameter, whether it is required, whether it is sent lower-cased.</summary>
    public delegate void Binding(InputFieldWidget input, string fieldName, bool required, bool forceLower);

    private readonly SceneObject _content;
    private readonly float _gap;
    private readonly string? _namePrefix;
    private readonly Binding? _bind;
    private readonly bool _withDistrict;

    public InputFieldWidget Name = null!, Email = null!, Password = null!, Confirmation = null!, Cep = null!,
        Address = null!, Number = null!, Complement = null!, City = null!, Uf = null!;

    /// <summary>The district; null when the form has none.</summary>
    public InputFieldWidget? Bairro;

    public ToggleWidget ShowPassword = null!;

    public ButtonWidget Search = null!;

    public GetAdressFromCep Lookup = null!;

    /// <summary>Where the next row goes.</summary>
    public float Bottom { get; private set; }

    private readonly List<InputFieldWidget> _inputs = new();

    /// <param name="namePrefix">
    /// Null: each input's object bears its caption (the account manager's required-field
    /// notice names it). Otherwise the prefix and a plain name ("Cadastro" gives "CadastroNome").
    /// </param>
    private RegistrationForm(SceneObject content, float top, float gap, string? namePrefix, Binding? bind, bool withDistrict)
    {
        _withDistrict = withDistrict;
        _content = content;
        Bottom = top;
        _gap = gap;
        _namePrefix = namePrefix;
        _bind = bind;
    }

    /// <param name="withDistrict">Whether the form shows (and its command sends) the district the lookup fills.</param>
    public static RegistrationForm Build(SceneObject content, float top, float gap, string? namePrefix, Binding? bind, bool withDistrict = true)
    {
        var form = new RegistrationForm(content, top, gap, namePrefix, bind, withDistrict);
        form.BuildRows();
        return form;
    }

    private void BuildRows()
    {
        var heading = WidgetFactory.Text(_content, "Heading", "Criar conta", 28f, bold: true, colour: UiColours.Text);
        heading.Rect.TopRow(Bottom, 36f, Margin, Margin);
        Bottom += 36f + _gap;

        Name = Single(("Nome", "Nome"), "nome", "Seu nome completo", required: true);
        Email = Single(("E-mail", "Email"), "email", "voce@exemplo.com.br", required: true, forceLower: true);
        Email.ContentType = InputContentType.Email;
        var row = Row("SenhaRow");
        Password = Cell(row, 0f, 0.5f, 0f, 6f, ("Senha", "Senha"), "password", "Escolha uma senha", required: true, bound: true);
        Confirmation = Cell(row, 0.5f, 1f, 6f, 0f, ("Confirmar senha", "Confirmacao"), "", "Repita a senha", required: true, bound: false);
        Password.ContentType = InputContentType.Password;
        Confirmation.ContentType = InputContentType.Password;
        ShowPassword = WidgetFactory.Toggle(_content, "MostrarSenhaToggle", PasswordSwitch.Label);
        ShowPassword.Rect.TopRow(Bottom, 40f, Margin, Margin);
        Bottom += 40f + _gap;
        PasswordSwitch.Attach(ShowPassword, Password, Confirmation);

        row = Row("CepRow");
        Cep = Cell(row, 0f, 0.55f, 0f, 6f, ("CEP", "Cep"), "cep", "00000-000", required: false, bound: true);
        Cep.SceneObject.AddComponent(new PostalCodeShape { input = Cep });
        Search = WidgetFactory.Button(row, "BuscarCepButton", "Buscar CEP");
        Search.Rect.AnchorMin = new Vector2(0.55f, 0);
        Search.Rect.AnchorMax = new Vector2(1, 0);
        Search.Rect.Pivot = new Vector2(0.5f, 0);
        Search.Rect.SizeDelta = new Vector2(-6f, FormCell.InputHeight);
        Search.Rect.AnchoredPosition = new Vector2(3f, FormCell.CaptionHeight + 4f);

        Address = Single(("Endereço", "Endereco"), "address", "Rua, avenida...");
        row = Row("NumeroRow");
        Number = Cell(row, 0f, 0.3f, 0f, 6f, ("Número", "Numero"), "number", "Nº", required: false, bound: true);
        Complement = Cell(row, 0.3f, 1f, 6f, 0f, ("Complemento", "Complemento"), "complemento", "Apto, bloco (opcional)", required: false, bound: true);
        // The district comes with the postal code: shown beside the city, so the user sees what is stored.
        row = Row("CidadeRow");
        var cityFrom = 0f;
        if (_withDistrict)
        {
            Bairro = Cell(row, 0f, 0.4f, 0f, 6f, ("Bairro", "Bairro"), "bairro", "Seu bairro", required: false, bound: true);
            cityFrom = 0.4f;
        }
        var ufFrom = _withDistrict ? 0.8f : 0.7f;
        City = Cell(row, cityFrom, ufFrom, cityFrom > 0 ? 6f : 0f, 6f, ("Cidade", "Cidade"), "city", "Sua cidade", required: false, bound: true);
        Uf = Cell(row, ufFrom, 1f, 6f, 0f, ("UF", "Uf"), "uf", "SP", required: false, bound: true);

        Lookup = new GetAdressFromCep
        {
            cepField = Cep,
            inputs =
            {
                new GetAdressFromCep.FillingInputField { fieldName = "address", field = Address },
                new GetAdressFromCep.FillingInputField { fieldName = "city", field = City },
                new GetAdressFromCep.FillingInputField { fieldName = "uf", field = Uf },
                new GetAdressFromCep.FillingInputField { fieldName = "cep", field = Cep },
            },
        };
        if (Bairro is not null)
        {
            Lookup.inputs.Insert(1, new GetAdressFromCep.FillingInputField { fieldName = "bairro", field = Bairro });
        }
        _content.AddComponent(Lookup);
    }

    /// <summary>A switch under the last row (the home's "Sou cliente").</summary>
    public ToggleWidget Toggle(string name, string label, bool isOn)
    {
        var toggle = WidgetFactory.Toggle(_content, name, label, isOn);
        toggle.Rect.TopRow(Bottom, 40f, Margin, Margin);
        Bottom += 40f + _gap;
        return toggle;
    }

    /// <summary>The checks before sending; <paramref name="compare"/> when the form's command does not compare the two passwords itself.</summary>
    public string? Problem(bool compare) =>
        FormChecks.Missing(new("Nome", Name), new("E-mail", Email), new("Senha", Password), new("Confirmar senha", Confirmation)) ??
        FormChecks.Problem(new("E-mail", Email), new("Senha", Password), compare ? new FormChecks.Field("Confirmar senha", Confirmation) : null,
            new FormChecks.Field("CEP", Cep));

    /// <summary>For "Buscar CEP", before it sends: false, with a notice, unless the code holds its 8 digits.</summary>
    public bool LookupReady()
    {
        if (FormChecks.PostalCodeProblem(new("CEP", Cep)) is { } problem)
        {
            Connectivity.NoticeBoard.Of(Lookup.Engine).DisplayWarning(problem, 5);
            return false;
        }
        return true;
    }

    /// <summary>The inputs in the order of the form.</summary>
    public InputFieldWidget[] Inputs => _inputs.ToArray();

    private InputFieldWidget Single((string Caption, string Plain) name, string fieldName, string placeholder, bool required = false, bool forceLower = false) =>
        Cell(Row(name.Plain + "Row"), 0f, 1f, 0f, 0f, name, fieldName, placeholder, required, bound: true, forceLower);

    private InputFieldWidget Cell(SceneObject row, float from, float to, float gapLeft, float gapRight,
        (string Caption, string Plain) name, string fieldName, string placeholder, bool required, bool bound, bool forceLower = false)
    {
        var objectName = _namePrefix is null ? name.Caption : _namePrefix + name.Plain;
        var input = FormCell.Input(row, from, to, gapLeft, gapRight, objectName, required ? name.Caption + " *" : name.Caption, placeholder, false);
        _inputs.Add(input);
        if (bound)
        {
            _bind?.Invoke(input, fieldName, required, forceLower);
        }
        return input;
    }

    private SceneObject Row(string name)
    {
        var row = FormCell.Row(_content, name, Bottom);
        Bottom += FormCell.RowHeight + _gap;
        return row;
    }
}
