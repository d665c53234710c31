/*
 * Tests how quiz files are parsed, saved and drawn from. Parsing cases feed text straight to
 * QuizzHandler, while the file cases write under a temporary resource folder that the headless
 * host was given as its root, then load by resource path. The manager cases write a quiz there,
 * select it by its bare name with SetQuizzHandler and draw from it. Each test gets a new folder
 * and host, because xUnit builds a new instance of the class per test.
 */
using System.Text;
using System.Xml.Linq;
using Platform;
using Quizz;
using static App.Tests.Quiz.QuizXml;

namespace App.Tests.Quiz;

public sealed class QuizzDataTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder's root is ready when the
    /// host is built on it.
    /// </summary>
    private readonly ResourceFolder _resources = new();
    private readonly HeadlessHost _host;

    public QuizzDataTests() => _host = new HeadlessHost(resourceFolder: _resources.Root);

    public void Dispose()
    {
        // The host goes first, while the folder it uses as its resource root is still there.
        _host.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// The cases leave out, in turn, the answers, the index and the question text, which must come
    /// back as an empty array, 0 and an empty string rather than null. The last is a complete,
    /// indented file with a declaration and a namespace, showing that neither disturbs the values.
    /// </summary>
    [Theory]
    [InlineData("<QuizzHandler><Questions><Question><question>Sem respostas</question><correctAnswer>2</correctAnswer></Question></Questions></QuizzHandler>", "Sem respostas", 0, 2)]
    [InlineData("<QuizzHandler><Questions><Question><question>Sem índice</question><Answers><answer>a</answer><answer>b</answer></Answers></Question></Questions></QuizzHandler>", "Sem índice", 2, 0)]
    [InlineData("<QuizzHandler><Questions><Question><Answers><answer>a</answer></Answers><correctAnswer>0</correctAnswer></Question></Questions></QuizzHandler>", "", 1, 0)]
    [InlineData("<?xml version=\"1.0\"?>\n<QuizzHandler xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n  <Questions>\n    <Question>\n      <question>Com espaços</question>\n      <Answers>\n        <answer>a</answer>\n      </Answers>\n      <correctAnswer>0</correctAnswer>\n    </Question>\n  </Questions>\n</QuizzHandler>", "Com espaços", 1, 0)]
    public void An_absent_element_leaves_its_field_at_the_default(string xml, string question, int answers, int correct)
    {
        var q = Assert.Single(QuizzHandler.LoadFromText(xml).questions);

        Assert.Equal((question, answers, correct), (q.question, q.answers.Length, q.correctAnswer));
    }

    [Fact]
    public void A_quiz_without_questions_loads_empty()
    {
        Assert.Empty(QuizzHandler.LoadFromText("<QuizzHandler />").questions);
        Assert.Empty(QuizzHandler.LoadFromText("<QuizzHandler><Questions /></QuizzHandler>").questions);
    }

    /// <summary>
    /// The cases are empty text, a document cut short, a root differing only in case, a foreign
    /// root, and a document type that declares an entity. Assert.Throws accepts the exact type
    /// alone, so an XML exception that escaped unwrapped would fail the test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<QuizzHandler><Questions>")]
    [InlineData("<quizzHandler />")]
    [InlineData("<LanguageDictionary />")]
    [InlineData("<!DOCTYPE QuizzHandler [<!ENTITY a \"aaaa\">]><QuizzHandler><Questions><Question><question>&a;</question></Question></Questions></QuizzHandler>")]
    public void Text_that_is_not_a_quiz_fails_to_parse(string xml)
    {
        Assert.Throws<InvalidDataException>(() => QuizzHandler.LoadFromText(xml));
    }

    [Fact]
    public void Loading_a_path_without_a_text_resource_fails()
    {
        Assert.Throws<FileNotFoundException>(() => QuizzHandler.Load("Quizz/XML/Nenhum"));
    }

    [Fact]
    public void Save_then_load_gives_the_same_questions_in_order_and_replaces_a_longer_file()
    {
        var path = _resources.PathOf("Quizz/XML/Volta");
        // The longer quiz must be saved first: if the second save did not cut the file to its new
        // length, the old tail would remain and the byte comparison would fail.
        Handler(Enumerable.Range(0, 30).Select(i => new Question("longa " + i, ["x", "y", "z"], 2)).ToArray()).Save(path);
        // These cover typographic quotes, characters XML must escape, an empty answer list and a
        // last index of 2.
        var saved = Handler(
            new Question("Qual é a função do botão “Buscar CEP”?", ["Preencher o endereço", "Ação & <reação>"], 0),
            new Question().MakeQuestion("Sem respostas", [], 0),
            new Question("Último", ["um", "dois", "três"], 2));
        saved.Save(path);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(XmlFile.ToBytes(saved), bytes);
        // The curly quotes must stand in the file as plain UTF-8 text, not as numeric character
        // references.
        Assert.Contains("“Buscar CEP”", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        var loaded = QuizzHandler.Load("Quizz/XML/Volta");
        // Joins text, answers and index into one line per question, so a change of order shows up
        // as well as a change of value.
        string Flat(QuizzHandler h) => string.Join("\n", h.questions.Select(q => q.question + "|" + string.Join(",", q.answers) + "|" + q.correctAnswer));
        Assert.Equal(Flat(saved), Flat(loaded));
    }

    [Fact]
    public void Save_into_a_folder_that_cannot_be_made_fails_to_the_caller()
    {
        var blocker = _resources.PathOf("arquivo", ".txt");
        // A plain file now stands where Save needs a folder, so the folder cannot be created.
        // ThrowsAny also accepts exceptions derived from IOException.
        File.WriteAllText(blocker, "");
        Assert.ThrowsAny<IOException>(() => Handler().Save(Path.Combine(blocker, "quiz.xml")));
    }

    [Fact]
    public void The_file_layout_is_the_serializer_layout_with_these_element_names()
    {
        // Descendants walks in document order, so the expected list fixes both the names and their
        // sequence; the two answers give two "answer" entries.
        var xml = XDocument.Parse(Encoding.UTF8.GetString(XmlFile.ToBytes(Handler(new Question("P", ["a", "b"], 1)))));

        Assert.Equal(
            ["QuizzHandler", "Questions", "Question", "question", "Answers", "answer", "answer", "correctAnswer"],
            xml.Descendants().Select(e => e.Name.LocalName));
        Assert.Equal("1", xml.Descendants("correctAnswer").Single().Value);
    }

    [Fact]
    public void A_quiz_of_one_question_always_gives_that_question()
    {
        _resources.Write("Quizz/XML/Um", Of(Q("Só esta", 0, "a")));
        var manager = QuizzManager.instance;
        manager.SetQuizzHandler("Um");

        // Twenty draws repeat the check, since a single draw could hide an index that sometimes
        // runs out of range.
        Assert.All(Enumerable.Range(0, 20).Select(_ => manager.GetRandomQuestion().question), q => Assert.Equal("Só esta", q));
    }

    [Fact]
    public void Draws_over_three_questions_reach_each_and_follow_the_engines_seed()
    {
        _resources.Write("Quizz/XML/Tres", Of(Q("A", 0, "a"), Q("B", 0, "b"), Q("C", 0, "c")));
        var manager = QuizzManager.instance;
        manager.SetQuizzHandler("Tres");

        // Reseeding with the same number before each run of sixty must repeat the sequence
        // exactly, which holds only if the draws take their numbers from the engine's generator.
        _host.Engine.Random.Reseed(7);
        var first = Enumerable.Range(0, 60).Select(_ => manager.GetRandomQuestion().question).ToList();
        _host.Engine.Random.Reseed(7);
        var again = Enumerable.Range(0, 60).Select(_ => manager.GetRandomQuestion().question).ToList();

        Assert.Equal(["A", "B", "C"], first.Distinct().Order());
        Assert.Equal(first, again);
    }

    [Fact]
    public void Each_setting_reads_the_file_again()
    {
        _resources.Write("Quizz/XML/Muda", Of(Q("Antes", 0, "a")));
        var manager = QuizzManager.instance;
        manager.SetQuizzHandler("Muda");
        Assert.Equal("Antes", manager.GetRandomQuestion().question);

        // The name stays the same and only the content changes, so a quiz cached by name would
        // still give "Antes".
        _resources.Write("Quizz/XML/Muda", Of(Q("Depois", 0, "a")));
        manager.SetQuizzHandler("Muda");

        Assert.Equal("Depois", manager.GetRandomQuestion().question);
    }

    [Fact]
    public void Drawing_with_no_quiz_or_an_empty_one_fails()
    {
        var manager = QuizzManager.instance;
        // Nothing has been selected on this host yet; the second check below covers a quiz that
        // was selected but holds no questions.
        Assert.Throws<InvalidOperationException>(() => manager.GetRandomQuestion());

        _resources.Write("Quizz/XML/Vazio", "<QuizzHandler><Questions /></QuizzHandler>");
        manager.SetQuizzHandler("Vazio");
        Assert.Throws<InvalidOperationException>(() => manager.GetRandomQuestion());
    }

    [Fact]
    public void Showing_or_hiding_without_a_registered_window_fails()
    {
        var manager = QuizzManager.instance;
        Assert.Null(manager.GetHandler());
        Assert.Throws<InvalidOperationException>(() => manager.ShowQuestion());
        Assert.Throws<InvalidOperationException>(() => manager.ShowQuestion("Stage_"));
        Assert.Throws<InvalidOperationException>(() => manager.HideQuestion());
    }

    [Fact]
    public void The_shared_manager_is_created_once_on_an_object_of_its_name_and_found_after()
    {
        var first = QuizzManager.instance;
        var second = QuizzManager.instance;

        Assert.Same(first, second);
        // Searching all loaded scenes catches a second object that comparing the two references
        // alone would miss.
        Assert.Single(_host.Engine.Scenes.Loaded.SelectMany(s => s.AllObjects(true)), o => o.Name == "QuizzManager");
    }
}
