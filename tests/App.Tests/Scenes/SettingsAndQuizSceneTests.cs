/*
 * Runs the settings, home and quiz scenes on a headless host and checks the data packaged with
 * them. Each test gets its own host, on which the constructor registers the scenes; Load then
 * brings one in and steps a frame before anything is looked up. Clicks go through the host, and
 * waits are counted in frames with an upper limit. The last two tests load no scene: they read the
 * quiz and the dictionary and check their content and their bytes.
 */
using App360.Testing;
using AppContent;
using AppLanguage;
using AppScenes;
using Platform;
using Quizz;

namespace App.Tests.Scenes;

public sealed class SettingsAndQuizSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SettingsAndQuizSceneTests() => SceneCatalogue.RegisterAll(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up afresh at each read, so it gives the title of the scene loaded at that moment and
    /// follows a language switch.
    /// </summary>
    private string TitleText => _host.Engine.FindObject("TitleBar")!.FindChild("Title")!.GetComponent<TextWidget>()!.Text;

    private void Load(string scene)
    {
        _host.Engine.Scenes.Load(scene);
        _host.Step();
    }

    [Fact]
    public void Every_scene_of_the_build_list_builds_with_every_code_in_the_dictionary()
    {
        // The home and the viewer play clips: give them ones the headless decoder knows.
        var decoder = (ClockVideoDecoder)_host.Engine.Services.Get<IVideoDecoder>();
        decoder.Define(StreamResolver.ClipAddress("home_chromakey"), 30, 15);
        decoder.Define(StreamResolver.ClipAddress("demo"), 30, 15);
        // Cleared first, so that no earlier selector is in place when the new one is added.
        VideoSelector.instance = null;
        new SceneObject("VideoSelector").AddComponent(new VideoSelector { videos = [new VRVideo { link = "demo" }] });
        foreach (var language in new[] { 0, 1 })
        {
            // Set before the scenes load, so that each is built in this language: 0 is Portuguese
            // and 1 is English.
            LanguageManager.currentLanguage = language;
            foreach (var (name, _) in SceneCatalogue.BuildList)
            {
                Load(name);
            }
        }

        // A code missing from the dictionary shows up only as a log line, so the log is searched
        // once all the scenes have been built in both languages.
        Assert.DoesNotContain(_host.LogCapture.AllLines, l => l.StartsWith("Requested translation for", StringComparison.Ordinal));
        Assert.Empty(_host.LogCapture.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_language_switch_changes_the_labels_of_the_screen_and_of_switched_off_ones()
    {
        Load(SettingsScene.Name);
        Assert.Equal(("Configurações", "Idioma"), (TitleText, _host.Engine.FindNamed<TextWidget>("LanguageHeading").Text));
        // Two labels are added by hand: this one is switched off before the language changes, the
        // other, under the same parent, stays on. Both must be translated.
        var elsewhere = WidgetFactory.Text(WidgetFactory.Canvas().SceneObject, "Elsewhere", "");
        LanguageMarker.Attach(elsewhere, "home.quiz");
        elsewhere.SceneObject.SetActive(false);
        LanguageMarker.Attach(WidgetFactory.Text(elsewhere.SceneObject.Parent!, "Inicio", ""), "home.settings");

        _host.Click(_host.Engine.FindNamed<ToggleWidget>("LanguageChoiceOption1"));

        Assert.Equal(1, LanguageManager.currentLanguage);
        Assert.Equal(("Settings", "Language"), (TitleText, _host.Engine.FindNamed<TextWidget>("LanguageHeading").Text));
        Assert.Equal(("Quiz", "Settings"), (elsewhere.Text, _host.Engine.FindNamed<TextWidget>("Inicio").Text));
        // The two options exclude each other: choosing option 1 has turned option 0 off.
        Assert.False(_host.Engine.FindNamed<ToggleWidget>("LanguageChoiceOption0").IsOn);

        _host.Click(_host.Engine.FindNamed<ToggleWidget>("LanguageChoiceOption0"));
        Assert.Equal(("Configurações", "Configurações"), (TitleText, _host.Engine.FindNamed<TextWidget>("Inicio").Text));
    }

    [Theory]
    [InlineData("SettingsEntry", "SettingsCanvas")]
    [InlineData("QuizEntry", "QuizCanvas")]
    public void The_home_screen_leads_to_the_settings_and_the_quiz(string entry, string canvas)
    {
        Load(MainScene.Name);

        _host.Click(_host.Engine.FindNamed<ButtonWidget>(entry));

        // Waits at most 600 frames. The new canvas must be there and the SceneChanger object gone,
        // so a change of scene that never finishes fails too.
        Assert.True(_host.RunUntil(() => _host.Engine.FindObject(canvas) is not null && _host.Engine.FindObject("SceneChanger") is null, 10 * 60));
    }

    [Fact]
    public void The_quiz_screen_opens_a_packaged_question_and_answers_it()
    {
        Load(QuizScene.Name);
        // The window is found while still switched off; the start button is what opens it.
        var handler = _host.Engine.FindNamed<DefaultQuizzInterfaceHandle>("MenuWindow : " + QuizWindow.Label);
        Assert.False(handler.SceneObject.ActiveSelf);

        _host.Click(_host.Engine.FindNamed<ButtonWidget>("QuizStartButton"));
        // The opening animation has to end before the question is read and an answer clicked.
        Assert.True(_host.RunUntil(() => !handler.GetComponent<AnimationPlayer>()!.IsPlaying, 60));
        Assert.NotEqual("", handler.questionText!.Text);
        Assert.InRange(handler.answers.Count, 2, 6);

        _host.Click(handler.answers[0]);
        // Holds whether or not the first answer is the right one: after a click exactly one answer
        // carries the correct style.
        Assert.Single(handler.answers, a => a.styleMarker!.styleLabel == QuizzInterfaceHandler.CorrectStyle);
        Assert.True(_host.RunUntil(() => !handler.SceneObject.ActiveSelf, 90));
    }

    [Fact]
    public void The_packaged_quiz_has_ten_or_more_sound_questions()
    {
        var quiz = QuizzHandler.Load("Quizz/XML/Stage_");

        Assert.True(quiz.questions.Length >= 10);
        Assert.All(quiz.questions, q =>
        {
            Assert.NotEqual("", q.question.Trim());
            Assert.InRange(q.answers.Length, 2, 5);
            // The correct answer is an index from zero: with four answers it may be 0 to 3.
            Assert.InRange(q.correctAnswer, 0, q.answers.Length - 1);
            Assert.Equal(q.answers.Length, q.answers.Distinct().Count());
        });
        Assert.Equal(quiz.questions.Length, quiz.questions.Select(q => q.question).Distinct().Count());
    }

    [Fact]
    public void The_packaged_files_are_what_the_serializer_writes()
    {
        var folder = _host.Engine.Resources.Folder;
        var dictionary = LanguageDictionary.Load("Translations/XML/translations");
        // Loading a file and writing it again must give the same bytes, so an edit by hand that
        // changes only the spacing or the encoding fails here.
        Assert.Equal(XmlFile.ToBytes(dictionary), File.ReadAllBytes(Path.Combine(folder, "Translations/XML/translations.xml")));
        Assert.Equal(XmlFile.ToBytes(QuizzHandler.Load("Quizz/XML/Stage_")), File.ReadAllBytes(Path.Combine(folder, "Quizz/XML/Stage_.xml")));

        // One translation for each language index, 0 and 1.
        Assert.All(dictionary.words, w => Assert.Equal(2, w.translations.Length));
        Assert.Equal(dictionary.words.Length, dictionary.words.Select(w => w.code).Distinct().Count());
    }
}
