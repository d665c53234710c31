/*
 * Tests translation lookups, the XML dictionary file and the components that redraw when the
 * language changes. Each test gets a temporary resource folder and a headless host reading from
 * it, writes the dictionary it needs with WriteDefault, and then calls LanguageManager. The
 * dictionary is loaded by the first lookup, so the file has to be written before that. Language
 * and dictionary are static state of LanguageManager, and log lines are read from the host's
 * capture. Later tests cover the file format, the image swapper and LanguageSwitch.
 */
using System.Text;
using System.Xml.Linq;
using AppLanguage;
using Platform;

namespace App.Tests.Localisation;

public sealed class LanguageManagerTests : IDisposable
{
    /// <summary>
    /// Relative to the resource folder and without an extension, the same form that
    /// LanguageDictionary.Load takes.
    /// </summary>
    private const string Default = "Translations/XML/translations";
    private readonly ResourceFolder _resources = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when its root is
    /// handed to the host.
    /// </summary>
    public LanguageManagerTests() => _host = new HeadlessHost(resourceFolder: _resources.Root);

    public void Dispose()
    {
        // The host goes first because it was set up to read from the folder that is removed next.
        _host.Dispose();
        _resources.Dispose();
    }

    private void WriteDefault(params Word[] words) => new LanguageDictionary { words = words }.Save(_resources.PathOf(Default));

    /// <summary>
    /// The position of a text is its language number: in W("ola", "Olá", "Hello") language 0 gives
    /// "Olá" and 1 gives "Hello".
    /// </summary>
    private static Word W(string code, params string[] texts) => new(code, texts);

    private IEnumerable<string> Lines(LogLevel level) => _host.LogCapture.Lines(level);

    [Fact]
    public void The_first_lookup_loads_the_packaged_dictionary_and_later_ones_keep_it()
    {
        WriteDefault(W("ola", "Olá", "Hello"), W("sair", "Sair", "Leave"));

        // GetDictio only reports what is loaded and does not load anything itself, hence null
        // before the first lookup.
        Assert.Null(LanguageManager.GetDictio());
        Assert.Equal("Olá", LanguageManager.translate("ola"));
        var loaded = LanguageManager.GetDictio();
        // With the file gone, a lookup that read it again would fail, so the next result must come
        // from memory.
        _resources.Delete(Default);

        Assert.Equal("Sair", LanguageManager.translate("sair"));
        Assert.Same(loaded, LanguageManager.GetDictio());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, "ola", "Olá")]
    [InlineData(1, "ola", "Hello")]
    [InlineData(1, "sair", "Leave")]
    public void A_lookup_gives_the_translation_at_the_current_language(int language, string code, string expected)
    {
        WriteDefault(W("ola", "Olá", "Hello"), W("sair", "Sair", "Leave"));
        LanguageManager.currentLanguage = language;

        Assert.Equal(expected, LanguageManager.translate(code));
    }

    /// <summary>
    /// Codes match exactly: a capital letter or a trailing space is enough to miss "ola".
    /// </summary>
    [Theory]
    [InlineData("Ola")]
    [InlineData("ola ")]
    [InlineData("nada")]
    public void A_code_the_dictionary_lacks_is_logged_and_shows_empty(string code)
    {
        WriteDefault(W("ola", "Olá", "Hello"));

        Assert.Equal("", LanguageManager.translate(code));
        // The message is compared character by character; for "nada" it reads "Requested
        // translation for nadadoesn't exist".
        Assert.Equal(["Requested translation for " + code + "doesn't exist"], Lines(LogLevel.Info));
    }

    [Fact]
    public void A_language_an_entry_has_no_text_for_shows_empty_with_a_warning()
    {
        // "ola" has a text for language 0 only, so index 1 lies past its end, while "sair" has
        // both and must still work.
        WriteDefault(W("ola", "Olá"), W("sair", "Sair", "Leave"));
        LanguageManager.currentLanguage = 1;

        Assert.Equal("", LanguageManager.translate("ola"));
        Assert.Equal("Leave", LanguageManager.translate("sair"));
        Assert.Single(Lines(LogLevel.Warning), l => l.Contains("ola", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_code_keeps_its_first_entry_and_warns_once_without_costing_the_others()
    {
        // Two further entries repeat "ola", yet one warning is expected, so the count is per code
        // and not per repeat.
        WriteDefault(W("ola", "Primeiro"), W("sair", "Sair"), W("ola", "Segundo"), W("ola", "Terceiro"));

        Assert.Equal("Primeiro", LanguageManager.translate("ola"));
        Assert.Equal("Sair", LanguageManager.translate("sair"));
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.Contains("ola", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a missing file (null), XML that breaks off, a well-formed file with the wrong
    /// root element, and text that is not XML.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<LanguageDictionary><words><word><code>ola</code>")]
    [InlineData("<Dicionario><words /></Dicionario>")]
    [InlineData("não é XML")]
    public void Without_a_usable_dictionary_markers_keep_their_text_one_error_per_load_and_a_later_frame_loads_again(string? content)
    {
        if (content is not null)
        {
            _resources.Write(Default, content);
        }
        var canvas = WidgetFactory.Canvas();
        var texts = Enumerable.Range(0, 3).Select(i => WidgetFactory.Text(canvas.SceneObject, "T" + i, "Texto " + i)).ToList();
        foreach (var t in texts)
        {
            // Attaching looks the code up at once, so three lookups fail within the same frame.
            // Together they may log one error, and each text keeps what it had.
            LanguageMarker.Attach(t, "ola");
        }

        Assert.Equal(["Texto 0", "Texto 1", "Texto 2"], texts.Select(t => t.Text));
        Assert.Single(Lines(LogLevel.Error));
        // A direct lookup throws where a marker keeps its text. It is still the same frame, so no
        // new load is tried and the error count stays at one.
        Assert.Throws<InvalidOperationException>(() => LanguageManager.translate("ola"));
        Assert.Single(Lines(LogLevel.Error));

        WriteDefault(W("ola", "Olá"));
        // A new load is tried only in a later frame, so without this step the repaired file would
        // not be picked up. Apply then makes the markers look their codes up again.
        _host.Step();
        LanguageSwitch.Apply(0);
        Assert.Equal(["Olá", "Olá", "Olá"], texts.Select(t => t.Text));
        Assert.Single(Lines(LogLevel.Error));
    }

    [Fact]
    public void Another_dictionary_replaces_the_one_in_use()
    {
        WriteDefault(W("ola", "Olá"));
        _resources.Write("Translations/XML/outro", "<LanguageDictionary><words><word><code>ola</code><translations><translation>Oi</translation></translations></word></words></LanguageDictionary>");

        // Loads the default dictionary first, so that SetDictio really has one to replace.
        Assert.Equal("Olá", LanguageManager.translate("ola"));
        // Takes the bare file name; the file itself lies under Translations/XML.
        LanguageManager.SetDictio("outro");

        Assert.Equal("Oi", LanguageManager.translate("ola"));
        Assert.Equal("ola", Assert.Single(LanguageManager.GetDictio()!.words).code);
    }

    [Fact]
    public void Save_then_load_gives_the_same_entries_in_order_as_utf8_and_replaces_a_longer_file()
    {
        var path = _resources.PathOf("Translations/XML/volta");
        // Forty entries of 200 characters make this file far longer than the next one. If saving
        // did not cut the old file off, its tail would remain and the byte comparison below would
        // fail.
        new LanguageDictionary { words = Enumerable.Range(0, 40).Select(i => W("longo" + i, new string('x', 200))).ToArray() }.Save(path);
        // Covers accented letters, characters that XML must escape, and an entry with no
        // translations at all.
        var saved = new LanguageDictionary
        {
            words = [W("ação", "Configurações", "Settings"), W("b", "Olá, você!", "<&>\"'"), W("c")],
        };
        saved.Save(path);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(XmlFile.ToBytes(saved), bytes);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Contains("Configurações", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        var loaded = LanguageDictionary.Load("Translations/XML/volta");
        // The texts are joined into one string because arrays inside tuples compare by reference,
        // which would make equal entries look different.
        Assert.Equal(saved.words.Select(w => (w.code, string.Join('|', w.translations))), loaded.words.Select(w => (w.code, string.Join('|', w.translations))));
    }

    [Fact]
    public void The_file_layout_is_the_serializer_layout_with_these_element_names()
    {
        var xml = XDocument.Parse(Encoding.UTF8.GetString(XmlFile.ToBytes(new LanguageDictionary { words = [W("ola", "Olá", "Hello")] })));

        // Descendants of the document include the root and come in document order, so this fixes
        // both the names and the nesting order of the elements.
        Assert.Equal(
            ["LanguageDictionary", "words", "word", "code", "translations", "translation", "translation"],
            xml.Descendants().Select(e => e.Name.LocalName));
        // Namespace declarations on the root are accepted; data must be held in elements, not in
        // attributes.
        Assert.DoesNotContain(xml.Descendants().SelectMany(e => e.Attributes()), a => !a.IsNamespaceDeclaration);
    }

    [Fact]
    public void A_swapper_shows_the_picture_of_the_language_and_keeps_it_when_there_is_none()
    {
        var pt = Picture.FromPixels("pt", 1, 1, new byte[4]);
        var en = Picture.FromPixels("en", 1, 1, new byte[4]);
        var image = WidgetFactory.Image(WidgetFactory.Canvas().SceneObject, "Flag", Colour.White);
        var swapper = (LanguageImageSwapper)image.SceneObject.AddComponent(new LanguageImageSwapper { sprites = [pt, en] });
        // The swapper applies the current language, 0, as soon as it is added.
        Assert.Same(pt, image.Picture);

        LanguageSwitch.Apply(1);
        Assert.Same(en, image.Picture);
        // Two pictures cover languages 0 and 1, so 2 has none: the last picture stays and one
        // warning is logged.
        LanguageSwitch.Apply(2);
        Assert.Same(en, image.Picture);
        Assert.Single(Lines(LogLevel.Warning));
        Assert.Same(en, swapper.GetComponent<ImageWidget>()!.Picture);
    }

    [Fact]
    public void Switching_language_re_renders_every_marker_inactive_ones_included()
    {
        WriteDefault(W("ola", "Olá", "Hello"));
        var canvas = WidgetFactory.Canvas();
        var shown = WidgetFactory.Text(canvas.SceneObject, "Shown", "");
        var hidden = WidgetFactory.Text(canvas.SceneObject, "Hidden", "");
        LanguageMarker.Attach(shown, "ola");
        LanguageMarker.Attach(hidden, "ola");
        // Hidden only after its marker was attached, so the switch has to reach a marker whose
        // object is inactive.
        hidden.SceneObject.SetActive(false);

        LanguageSwitch.Apply(1);

        Assert.Equal(("Hello", "Hello"), (shown.Text, hidden.Text));
        Assert.Equal(1, LanguageManager.currentLanguage);
    }
}
