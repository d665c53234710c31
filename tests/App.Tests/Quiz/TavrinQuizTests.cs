/*
 * Drives the marker quiz through its whole course: Found plays the intro, the question dialog
 * opens after it, OnClick toggles options, and CheckAnswers closes the dialog and puts the right
 * or wrong clip on the video surface. The constructor builds a small scene by hand with five
 * options, and the tests call the quiz directly and step the host to let time pass. Lost and Found
 * can also interrupt an open question, which clears the options but keeps the dialog.
 */
using Platform;
using Quizz;

namespace App.Tests.Quiz;

/// <summary>The marker video quiz on a headless host, its clips known to the clock-driven decoder.</summary>
public sealed class TavrinQuizTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TavrinQuiz _quiz;
    private readonly VideoSurface _video;
    private readonly SceneObject _dialog;
    private readonly MeshVisual _picture;
    private readonly MeshVisual _hidden;
    private readonly Picture _on = Picture.FromPixels("on", 1, 1, [0, 0, 255, 255]);
    private readonly Picture _off = Picture.FromPixels("off", 1, 1, [255, 255, 255, 255]);
    private readonly VideoClip _intro = new("Marker/intro", "/quiz/intro.mp4");
    private readonly VideoClip _certo = new("Marker/certo", "/quiz/certo.mp4");
    private readonly VideoClip _errado = new("Marker/errado", "/quiz/errado.mp4");

    public TavrinQuizTests()
    {
        // The cast holds only while the host registers ClockVideoDecoder for this service. The
        // clips are defined before the quiz exists, so their paths are known by the time anything
        // plays them.
        var decoder = (ClockVideoDecoder)_host.Engine.Services.Get<IVideoDecoder>();
        decoder.Define(_intro.FilePath, 45, 15);
        decoder.Define(_certo.FilePath, 30, 15);
        decoder.Define(_errado.FilePath, 30, 15);

        var marker = new SceneObject("QuizMarker");
        _picture = new SceneObject("Picture", marker).AddComponent<MeshVisual>();
        // This visual sits under an object that is switched off, so a search limited to active
        // objects would overlook it.
        var inactive = new SceneObject("Inactive", marker);
        _hidden = new SceneObject("Deep", inactive).AddComponent<MeshVisual>();
        inactive.SetActive(false);
        _video = new SceneObject("Video", marker).AddComponent<VideoSurface>();
        _video.Clip = _intro;
        _dialog = new SceneObject("Dialog");
        _dialog.SetActive(false);
        // The first four options take part in the answer; the fifth is there to show that an extra
        // one is ignored.
        var options = Enumerable.Range(0, 5).Select(i => new MyToggle
        {
            img = new SceneObject("Img" + i, _dialog).AddComponent<ImageWidget>(),
            label = new SceneObject("Label" + i, _dialog).AddComponent<TextWidget>(),
            labelOn = Colour.White,
            labelOff = Colour.Black,
            imgOn = _on,
            imgOff = _off,
        }).ToArray();
        _quiz = (TavrinQuiz)marker.AddComponent(new TavrinQuiz
        {
            questionDialog = _dialog, intro = _intro, certo = _certo, errado = _errado, options = options, video = _video,
        });
        // One frame passes before any test body calls the quiz.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private List<string> Info => _host.LogCapture.Lines(LogLevel.Info).ToList();

    private void RunIntroToTheQuestion()
    {
        _quiz.Found();
        // Bounded at 400 steps, so an intro that never ends fails with a message instead of
        // hanging.
        Assert.True(_host.RunUntil(() => _dialog.ActiveSelf, 400), "the question did not open");
    }

    /// <summary>
    /// The order of clicks does not matter, as 2, 0, 1 shows. Having 0, 1 and 2 on is spoilt by 3,
    /// while no choice at all counts as wrong.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, "Acertou", "certo")]
    [InlineData(new[] { 2, 0, 1, 4 }, "Acertou", "certo")] // a fifth option does not count
    [InlineData(new[] { 0, 1, 2, 3 }, "Errou", "errado")]
    [InlineData(new[] { 0, 1 }, "Errou", "errado")]
    [InlineData(new int[0], "Errou", "errado")]
    [InlineData(new[] { 3 }, "Errou", "errado")]
    public void The_answer_is_right_only_with_the_first_three_on_and_the_fourth_off(int[] chosen, string line, string clip)
    {
        RunIntroToTheQuestion();
        foreach (var id in chosen)
        {
            _quiz.OnClick(id);
        }

        _quiz.CheckAnswers();

        Assert.Equal(line, Info.Last());
        Assert.Equal("Marker/" + clip, _video.Clip!.Name);
        Assert.False(_dialog.ActiveSelf);
        // Answering also resets the options, so the next question starts with none chosen.
        Assert.All(_quiz.options, o => Assert.False(o.isOn));
        // Playback is checked a few frames later because a newly assigned clip need not be playing
        // at once.
        _host.Step(3);
        Assert.True(_video.IsPlaying);
    }

    [Fact]
    public void Toggling_twice_leaves_an_option_off_with_its_off_colour_and_picture()
    {
        var option = _quiz.options[1];
        _quiz.OnClick(1);
        Assert.True(option.isOn);
        Assert.Equal(Colour.White, option.label!.Colour);
        Assert.Same(_on, option.img!.Picture);

        _quiz.OnClick(1);

        Assert.False(option.isOn);
        Assert.Equal(Colour.Black, option.label.Colour);
        Assert.Same(_off, option.img.Picture);
    }

    [Fact]
    public void Losing_the_marker_with_the_question_open_hides_every_visual_and_pauses_but_leaves_the_question()
    {
        RunIntroToTheQuestion();
        Assert.True(_picture.IsEnabled && _hidden.IsEnabled);
        // An option is switched on first so that the check for a cleared option after Lost means
        // something.
        _quiz.OnClick(0);

        _quiz.Lost();

        Assert.False(_picture.IsEnabled);
        Assert.False(_hidden.IsEnabled); // under an inactive object too
        Assert.False(_video.IsPlaying);
        Assert.False(_quiz.options[0].isOn);
        Assert.True(_dialog.ActiveSelf);

        // Finding the marker again must bring back both visuals, including the one under the
        // inactive parent.
        _quiz.Found();
        Assert.True(_picture.IsEnabled && _hidden.IsEnabled);
    }

    [Fact]
    public void Finding_the_marker_again_with_the_question_open_clears_the_options()
    {
        RunIntroToTheQuestion();
        _quiz.OnClick(0);
        _quiz.OnClick(2);

        _quiz.Found();

        Assert.All(_quiz.options, o => Assert.False(o.isOn));
        // The pictures are compared for the first four options only; the fifth is checked for its
        // state alone.
        Assert.All(_quiz.options.Take(4), o => Assert.Same(_off, o.img!.Picture));
    }

    [Fact]
    public void After_the_right_answer_clip_the_surface_holds_the_intro_paused_and_the_question_stays_closed()
    {
        RunIntroToTheQuestion();
        foreach (var id in new[] { 0, 1, 2 })
        {
            _quiz.OnClick(id);
        }
        _quiz.CheckAnswers();

        // A fresh clip does not count as ended before it has played.
        Assert.True(_host.RunUntil(() => _video.IsPlaying, 10));
        // A second into the clip it must still be on the surface and playing, which rules out a
        // jump straight back to the intro.
        _host.Advance(1.0);
        Assert.Same(_certo, _video.Clip);
        Assert.True(_video.IsPlaying);

        Assert.True(_host.RunUntil(() => ReferenceEquals(_video.Clip, _intro), 200), "the intro did not come back");
        // The extra frames give the intro a chance to start or the dialog to reopen; frame 0 then
        // shows that the clip never moved.
        _host.Step(5);
        Assert.False(_video.IsPlaying);
        Assert.False(_dialog.ActiveSelf);
        Assert.Equal(0, _video.Frame);
    }
}
