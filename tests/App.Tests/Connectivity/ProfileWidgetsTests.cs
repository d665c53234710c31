/*
 * Exercises the components behind the forms: remembered inputs, automatic login, texts taken from
 * a profile, clearing and filling fields, and the address lookup by CEP. Each test builds scene
 * objects, sets their references, lets the host step until the components have run, and then reads
 * the widgets, the preferences or the requests the server recorded. Remembered values are stored
 * under "inputfield:" plus the name of the input's scene object, so two objects with one name
 * share a value; several tests use this to play the next run.
 */
using AppMenu;
using Connectivity;
using Forms;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Connectivity;

public sealed class ProfileWidgetsTests : BackendTestBase
{
    /// <summary>
    /// The object name matters as well as the text, because it becomes part of the preference key.
    /// </summary>
    private static InputFieldWidget Input(string objectName, string text = "", bool password = false)
    {
        var widget = new SceneObject(objectName).AddComponent<InputFieldWidget>();
        widget.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        widget.Text = text;
        return widget;
    }

    /// <summary>
    /// The component goes on the input's own object, with both references set before it is added so
    /// that they are in place when it first runs.
    /// </summary>
    private static RememberInputField Remember(InputFieldWidget input, bool toggleOn)
    {
        var toggle = new SceneObject("Toggle").AddComponent<ToggleWidget>();
        toggle.IsOn = toggleOn;
        var remember = new RememberInputField { input = input, toggle = toggle };
        input.SceneObject.AddComponent(remember);
        return remember;
    }

    /// <summary>
    /// With the switch off, saving stores an empty text and a 0 and does not leave the keys out.
    /// The default of -1 given to GetInt tells a stored 0 from a missing key.
    /// </summary>
    [Theory]
    [InlineData(true, "Ana", 1)]
    [InlineData(false, "", 0)]
    public void Saving_stores_the_text_and_the_switch_and_the_next_run_shows_them(bool on, string stored, int flag)
    {
        var input = Input("Email", "Ana");
        Remember(input, on).SavePreferences();

        Assert.Equal(stored, Host.Engine.Preferences.GetString("inputfield:Email"));
        Assert.Equal(flag, Host.Engine.Preferences.GetInt("inputfield:EmailRememberToggle", -1));

        // A second object with the same name plays the next run. Its switch starts off, so in the
        // first case both the text and the switch must come from the preferences, which takes one
        // host step.
        var next = Input("Email");
        var remember = Remember(next, toggleOn: false);
        Host.Step();
        Assert.Equal(stored, next.Text);
        Assert.Equal(on, remember.toggle!.IsOn);
    }

    [Fact]
    public void A_password_input_is_never_remembered()
    {
        Remember(Input("Senha", "segredo", password: true), toggleOn: true).SavePreferences();

        // Tests for the key itself, since an empty stored text would also read back as "".
        Assert.False(Host.Engine.Preferences.HasKey("inputfield:Senha"));
        Assert.Single(Lines(LogLevel.Warning), l => l.Contains("never remembered", StringComparison.Ordinal));
    }

    /// <summary>
    /// The component reads the text remembered for its input, sends it as the email of a login
    /// request, and raises Found when a record comes back. Input("Email") is called twice here: one
    /// object is the input referred to, the other only carries the component.
    /// </summary>
    [Fact]
    public void Auto_login_sends_the_remembered_text_once_per_run()
    {
        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\"}");
        Host.Engine.Preferences.SetString("inputfield:Email", "Ana");
        var found = 0;
        var auto = new AutoLoginOnStart { input = Input("Email") };
        auto.Found += () => found++;
        Input("Email").SceneObject.AddComponent(auto);

        Assert.True(Host.RunUntil(() => Lines().Contains("AutoLogin: found"), 300));
        Assert.Equal("/apps/app360/users.php?action=login&email=Ana", Server.LastTarget);
        Assert.Equal(1, found);

        // A second copy in a scene built again later does not log in again.
        Input("Email").SceneObject.AddComponent(new AutoLoginOnStart { input = auto.input });
        // Ten steps give the second copy time to send. As it is a new component, whatever holds it
        // back cannot be stored in the first one alone.
        Host.Step(10);
        Assert.Single(Server.Targets);
    }

    [Fact]
    public void The_auto_login_line_masks_a_password_like_every_request_line()
    {
        // The remembered text itself holds a second parameter, so it reaches the command as one
        // more name=value pair, and the logged command must show that pair without its value.
        Host.Engine.Preferences.SetString("inputfield:Email", "ana@x.com&password=segredo");
        Input("Email").SceneObject.AddComponent(new AutoLoginOnStart { input = Input("Email") });

        Assert.True(Host.RunUntil(() => Lines().Contains("AutoLogin: Start"), 300));
        Assert.Contains("email=ana@x.com&password=", Lines());
        Assert.DoesNotContain(Lines(), l => l.Contains("segredo", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_remembered_means_no_auto_login()
    {
        // The key exists but is empty, which has to count the same as nothing remembered.
        Host.Engine.Preferences.SetString("inputfield:Email", "");
        Input("Email").SceneObject.AddComponent(new AutoLoginOnStart { input = Input("Email") });
        Host.Step(5);
        Assert.Empty(Server.Targets);
    }

    /// <summary>
    /// The first request is held at the server, and during five steps no second target may appear.
    /// After the release the login goes out, giving two targets. Its empty reply contains no
    /// record, so the "found" line must stay absent.
    /// </summary>
    [Fact]
    public void Auto_login_waits_for_a_request_already_in_flight()
    {
        Server.Hold();
        Runner.StartTask(ConnectivityService.ConnectToDBArray("", "get", "areas", true)); // another request's reply is awaited
        Assert.True(Host.RunUntil(() => Server.Held == 1, 40));
        Host.Engine.Preferences.SetString("inputfield:Email", "Ana");
        Input("Email").SceneObject.AddComponent(new AutoLoginOnStart { input = Input("Email") });
        Host.Step(5);
        Assert.Single(Server.Targets);

        Server.Reply("");
        Server.ReleaseAll();
        Assert.True(Host.RunUntil(() => Lines().Contains("AutoLogin: Start"), 300));
        Assert.Equal(2, Server.Targets.Count);
        Assert.DoesNotContain("AutoLogin: found", Lines());
    }

    /// <summary>
    /// The profile has no "cidade", so in that case the text already shown must survive.
    /// </summary>
    [Theory]
    [InlineData("name", "Ana")]
    [InlineData("cidade", "antes")]
    public void A_profile_text_shows_the_field_when_enabled_or_keeps_its_text(string field, string shown)
    {
        DBProfile.SetData("users", new DataProfile { data = { ["id"] = "7", ["name"] = "Ana" } });
        var obj = new SceneObject("Nome");
        // Kept inactive while it is put together, so that the text widget and profileInfo are in
        // place when the component is first enabled.
        obj.SetActive(false);
        obj.AddComponent<TextWidget>().Text = "antes";
        obj.AddComponent(new GetFromProfile { profileInfo = field });
        obj.SetActive(true);

        Assert.Equal(shown, obj.GetComponent<TextWidget>()!.Text);
    }

    /// <summary>
    /// Both fields start with different texts, so the checks show that fillRandomly overwrites them
    /// with the same "tiozin" and that Clear then empties them.
    /// </summary>
    [Fact]
    public void Clear_and_fill_reach_every_field()
    {
        var clear = new SceneObject("Dev").AddComponent<ClearFields>();
        clear.fields.AddRange([Input("A", "x"), Input("B", "y")]);

        clear.fillRandomly();
        Assert.All(clear.fields, f => Assert.Equal("tiozin", f.Text));
        clear.Clear();
        Assert.All(clear.fields, f => Assert.Equal("", f.Text));
    }

    /// <summary>
    /// Each entry in inputs ties a key of the reply to the field it fills. Street and city start as
    /// "antes", which lets a test tell a field left alone from one that was cleared.
    /// </summary>
    private (GetAdressFromCep Lookup, InputFieldWidget Cep, InputFieldWidget Street, InputFieldWidget City) AddressForm(string cep)
    {
        var cepField = Input("CEP", cep);
        var street = Input("Endereço", "antes");
        var city = Input("Cidade", "antes");
        var lookup = new GetAdressFromCep
        {
            cepField = cepField,
            inputs =
            {
                new GetAdressFromCep.FillingInputField { fieldName = "address", field = street },
                new GetAdressFromCep.FillingInputField { fieldName = "city", field = city },
            },
        };
        new SceneObject("Lookup").AddComponent(lookup);
        return (lookup, cepField, street, city);
    }

    /// <summary>
    /// The lookup returns before the reply arrives, so isDone must be false straight after the
    /// call, including on a repeated lookup, and callers wait for it to turn true.
    /// </summary>
    private void Look(GetAdressFromCep lookup)
    {
        lookup.GetUserAdress();
        Assert.False(lookup.isDone);
        Assert.True(Host.RunUntil(() => lookup.isDone, 300));
    }

    /// <summary>
    /// The code is not reduced to its digits: the hyphen is sent as it is and the space as %20. The
    /// reply has "address" but no "city", so only the street changes, and "bairro" is ignored by
    /// the form because no input asks for it.
    /// </summary>
    [Theory]
    [InlineData("01001-000", "cep=01001-000")]
    [InlineData("01001 000", "cep=01001%20000")]
    public void The_code_is_sent_as_typed_and_the_fields_in_the_reply_are_filled(string typed, string query)
    {
        Server.Reply("{\"address\":\"Praça da Sé\",\"bairro\":\"Sé\"}");
        var (lookup, _, street, city) = AddressForm(typed);

        Look(lookup);

        Assert.Equal("/apps/app360/adress.php?action=getAdress&" + query, Server.LastTarget);
        Assert.Equal(("Praça da Sé", "antes"), (street.Text, city.Text));
    }

    /// <summary>
    /// A bare word reply alone leaves the earlier record in the registry, so the lookup has to
    /// empty it after an unknown code. The entry itself stays: GetData still returns an object,
    /// only without fields.
    /// </summary>
    [Fact]
    public void A_second_lookup_replaces_the_first_and_an_unknown_code_forgets_it()
    {
        var (lookup, cep, street, _) = AddressForm("01001-000");
        Server.Reply("{\"address\":\"Praça da Sé\",\"bairro\":\"Sé\"}");
        Look(lookup);
        cep.Text = "20040-002";
        Server.Reply("{\"address\":\"Rua da Assembleia\",\"bairro\":\"Centro\"}");
        Look(lookup);
        Assert.Equal(("Rua da Assembleia", "Centro"), (street.Text, DBProfile.GetData("adress")!.data["bairro"]));

        cep.Text = "99999-999";
        Server.Reply("error");
        Look(lookup);

        Assert.Equal("", street.Text);
        Assert.Empty(DBProfile.GetData("adress")!.data);
        Assert.Contains(WarningManager.instance.Pending, w => w.warning == "Aviso: CEP não encontrado.");
    }

    /// <summary>
    /// The street was filled by a lookup and is cleared when the next code is unknown. The city was
    /// typed by the user and no reply contained it, so it must not be touched.
    /// </summary>
    [Fact]
    public void A_code_not_found_clears_what_lookups_filled_and_keeps_what_the_user_typed()
    {
        var (lookup, cep, street, city) = AddressForm("01001-000");
        Assert.False(lookup.isDone);
        Server.Reply("{\"address\":\"Praça da Sé\",\"bairro\":\"Sé\"}");
        Look(lookup);
        city.Text = "São Paulo";

        cep.Text = "99999-999";
        Server.Reply("error");
        Look(lookup);

        Assert.Equal(("", "São Paulo"), (street.Text, city.Text));
    }

    [Fact]
    public void With_no_answer_only_the_connection_notice_is_shown()
    {
        var (lookup, _, street, _) = AddressForm("01001-000");
        Server.Reply("{\"address\":\"Praça da Sé\"}");
        Look(lookup);
        var downAddress = Server.BaseAddress;
        Server.Dispose();
        ConnectivityService.FTPprefix = downAddress;

        Look(lookup);

        // Compares the whole queue, so a "CEP não encontrado." beside the connection notice would
        // fail: without an answer nothing is known about the code. The street filled by the
        // earlier lookup is cleared all the same.
        Assert.Equal(["Aviso: " + NetworkNotice.Text], WarningManager.instance.Pending.Select(w => w.warning));
        Assert.Equal("", street.Text);
    }
}
