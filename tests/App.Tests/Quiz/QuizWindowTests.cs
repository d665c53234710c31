/*
 * Runs the quiz window from question file to closing. Questions are written as XML into a resource
 * folder that the host reads, Build creates the window, Open shows it and waits for its animation,
 * and clicks answer it; the tests then read the blocks, style labels, log and animation state.
 * Creating the window already loads a question, so the stage file, template, styles and manager
 * must be in place before it. An answer styles all blocks at once, but the window closes over the
 * following frames, so later checks have to run the host.
 */
using System.Reflection;
using AppMenu;
using AppResources;
using AppScenes;
using Platform;
using Quizz;
using Style;
using static App.Tests.Quiz.QuizXml;

namespace App.Tests.Quiz;

public sealed class QuizWindowTests : IDisposable
{
    private static readonly string[] Four = ["Um", "Dois", "Três", "Quatro"];
    private readonly ResourceFolder _resources = new();
    private readonly HeadlessHost _host;
    private SceneObject? _canvas;

    public QuizWindowTests()
    {
        _host = new HeadlessHost(resourceFolder: _resources.Root);
        // Registers the answer block template before any window exists, because building the
        // window already makes blocks from it.
        AnswerBlock.Register(_host.Engine.Resources);
    }

    /// <summary>
    /// The host goes first, since it was given the folder's path to read from.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// The order matters: the window loads its first question and registers with the manager while
    /// it is being created, so the file, the styles and the manager have to come before it.
    /// </summary>
    private DefaultQuizzInterfaceHandle Build(string stage)
    {
        _resources.Write("Quizz/XML/Stage_", stage);
        _canvas = WidgetFactory.Canvas("QuizCanvas").SceneObject;
        QuizStyles.AddTo(_canvas);
        new SceneObject("QuizzManager").AddComponent<QuizzManager>();
        return QuizWindow.Build(_canvas, 56);
    }

    /// <summary>
    /// Without a file name the manager shows the file it used last. Waiting for the animation to
    /// end means that clicks and checks meet a fully opened window.
    /// </summary>
    private void Open(QuizzInterfaceHandler handler, string? file = null)
    {
        if (file is null)
        {
            QuizzManager.instance.ShowQuestion();
        }
        else
        {
            QuizzManager.instance.ShowQuestion(file);
        }
        var player = handler.GetComponent<AnimationPlayer>()!;
        Assert.True(_host.RunUntil(() => !player.IsPlaying, 120), "the window did not finish opening");
    }

    private static string LabelOf(AnswerMarker marker) => marker.styleMarker!.styleLabel;

    private static ColourBlock ColoursOf(AnswerMarker marker) => marker.button!.Colours;

    /// <summary>
    /// Reads the log afresh at each use, so errors logged after the window was built are included.
    /// </summary>
    private IEnumerable<string> Errors => _host.LogCapture.Lines(LogLevel.Error);

    [Fact]
    public void When_created_the_window_registers_builds_a_question_and_hides()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));

        Assert.False(handler.SceneObject.ActiveSelf);
        Assert.Same(handler, QuizzManager.instance.GetHandler());
        Assert.Same(handler.GetComponent<MenuWindow>(), handler.window);
        Assert.Equal("MenuWindow : " + QuizWindow.Label, handler.Name);
        // The window is hidden yet already waits for an answer, because its question is set up on
        // creation and not on first showing.
        Assert.True(handler.waitingForAnswer);
        Assert.Equal("Pergunta", handler.questionText!.Text);
        Assert.Equal(4, handler.answers.Count);
    }

    [Fact]
    public void Four_answers_make_four_blocks_in_order_in_the_group_none_chosen()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        Open(handler);

        var pool = handler.answerPoolArea!.SceneObject;
        // Destroyed blocks may still be listed as children until a frame has passed, so they are
        // left out of the comparison.
        Assert.Equal(handler.questionInstances, pool.Children.Where(c => !c.IsDestroyed));
        Assert.Equal([0, 1, 2, 3], handler.answers.Select(a => a.answerCode));
        Assert.Equal(Four, handler.answers.Select(a => a.text!.Text));
        Assert.All(handler.answers, a => Assert.Same(handler.answerGroup, a.toggle!.Group));
        Assert.Equal(4, handler.answerGroup!.Toggles.Count);
        Assert.DoesNotContain(handler.answers, a => a.toggle!.IsOn);
        Assert.True(handler.window!.IsOpened);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 3)]
    public void An_answer_colours_the_right_block_correct_and_every_other_wrong(int correct, int chosen)
    {
        var handler = Build(Of(Q("Pergunta", correct, Four)));
        Open(handler);

        _host.Click(handler.answers[chosen]);

        // The styles depend only on the right index, not on the choice: with correct 2 and chosen
        // 0 they run wrong, wrong, correct, wrong. The choice shows in the toggles alone.
        var expected = Enumerable.Range(0, 4).Select(i => i == correct ? QuizzInterfaceHandler.CorrectStyle : QuizzInterfaceHandler.WrongStyle);
        Assert.Equal(expected, handler.answers.Select(LabelOf));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == chosen), handler.answers.Select(a => a.toggle!.IsOn));
        Assert.Equal(QuizStyles.CorrectColour, ColoursOf(handler.answers[correct]).Normal);
        // Picks the block after the right one, wrapping past the last, so the index is valid and
        // the block is a wrong one.
        Assert.Equal(QuizStyles.WrongColour, ColoursOf(handler.answers[(correct + 1) % 4]).Normal);
        Assert.False(handler.waitingForAnswer);
        _host.Advance(0.2); // the tints fade in
        Assert.Equal(QuizStyles.CorrectColour, handler.answers[correct].button!.TargetGraphic!.DrawColour);
    }

    [Fact]
    public void A_click_on_the_round_mark_reaches_the_blocks_button()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        Open(handler);

        // Aims at the toggle inside the block. If it kept the click to itself, the mark would
        // switch on but the window would go on waiting for an answer.
        _host.Click(handler.answers[3].toggle!);

        Assert.True(handler.answers[3].toggle!.IsOn);
        Assert.False(handler.waitingForAnswer);
    }

    [Fact]
    public void A_second_click_while_closing_changes_nothing()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        Open(handler);
        _host.Click(handler.answers[0]);
        // ToList takes a snapshot. A lazy query would be run only at the comparison below and
        // would match itself whatever the second click did.
        var labels = handler.answers.Select(LabelOf).ToList();

        _host.Click(handler.answers[2]);

        Assert.True(handler.finishingQuizz);
        Assert.Equal(labels, handler.answers.Select(LabelOf));
        Assert.Equal([true, false, false, false], handler.answers.Select(a => a.toggle!.IsOn));
    }

    [Fact]
    public void After_an_answer_the_window_holds_its_colours_then_closes_and_is_gone_after_a_second()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        Open(handler);
        var player = handler.GetComponent<AnimationPlayer>()!;
        // A function rather than a value, so that each call reads the alpha of that moment.
        var alpha = () => WidgetGroup.EffectiveAlpha(handler.answers[1].SceneObject);

        // Answers by a direct call instead of a click, so the state can be read before the host
        // runs another frame.
        handler.answers[0].Select();
        Assert.True(handler.finishingQuizz);
        Assert.True(handler.window!.IsOpened); // closing starts at the end of the frame
        var answeredAt = _host.Engine.Time.GameTime;
        _host.Step();
        Assert.Equal("MenuWindow_Close", player.CurrentState);
        Assert.False(handler.window.IsOpened);

        _host.Advance(0.5);
        // Half a second after the answer the blocks are still fully opaque, which gives the user
        // time to see the colours.
        Assert.Equal(1f, alpha());
        Assert.True(handler.SceneObject.ActiveSelf);

        Assert.True(_host.RunUntil(() => !handler.SceneObject.ActiveSelf, 120));
        Assert.InRange(_host.Engine.Time.GameTime - answeredAt, 1.0, 1.1);
        Assert.False(handler.finishingQuizz);
        // Closing only hides the blocks; they are replaced when a question is next shown.
        Assert.All(handler.questionInstances, b => Assert.False(b.IsDestroyed));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_right_answer_outside_the_answers_leaves_every_block_wrong(int correct)
    {
        var handler = Build(Of(Q("Pergunta", correct, Four)));
        Open(handler);

        // -1 and 4 lie just outside the valid indexes 0 to 3. No block matches, so even the chosen
        // one is styled wrong and no error is thrown.
        _host.Click(handler.answers[1]);

        Assert.All(handler.answers, a => Assert.Equal(QuizzInterfaceHandler.WrongStyle, LabelOf(a)));
    }

    [Fact]
    public void Showing_twice_without_an_answer_replaces_the_blocks()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        Open(handler);
        // Copied so that the old blocks can still be checked after the second showing has put new
        // ones in the handler.
        var first = handler.questionInstances.ToList();

        Open(handler);
        _host.Step();

        Assert.All(first, b => Assert.True(b.IsDestroyed));
        Assert.Equal(handler.questionInstances, handler.answerPoolArea!.SceneObject.Children);
        // Still 4 and not 8: the toggles of the replaced blocks must have left the group.
        Assert.Equal(4, handler.answerGroup!.Toggles.Count);
    }

    [Fact]
    public void Showing_another_file_reads_it_and_later_shows_read_that_file_again()
    {
        var handler = Build(Of(Q("Do estágio", 0, "a", "b")));
        _resources.Write("Quizz/XML/Outro", Of(Q("Do outro", 0, "a", "b")));

        Open(handler, "Outro");
        Assert.Equal("Do outro", handler.questionText!.Text);

        // The changed text and the third answer prove that the file is read again on each showing;
        // the call below names no file, so "Outro" has to be remembered.
        _resources.Write("Quizz/XML/Outro", Of(Q("Do outro, mudado", 0, "a", "b", "c")));
        Open(handler);

        Assert.Equal(("Do outro, mudado", 3, "Outro"), (handler.questionText.Text, handler.answers.Count, handler.quizzFileName));
    }

    /// <summary>
    /// One row for each way to fail: no file at all (null content), broken XML, a quiz without
    /// questions, and a sound file whose block template lacks an answer marker.
    /// </summary>
    public static TheoryData<string, string?> Unusable => new()
    {
        { "Nenhum", null },
        { "Quebrado", "<QuizzHandler><Questions>" },
        { "Vazio", "<QuizzHandler><Questions /></QuizzHandler>" },
        { "SemMarcador", Of(Q("Pergunta", 0, "a", "b")) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_quiz_that_cannot_be_set_up_is_logged_hides_the_window_and_tells_the_user(string file, string? content)
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        if (content is not null)
        {
            _resources.Write("Quizz/XML/" + file, content);
        }
        if (file == "SemMarcador")
        {
            // The template is registered under "Quizz/" but named to the handler without that
            // prefix. The file itself is valid, so the failure comes only while the blocks are
            // made.
            _host.Engine.Resources.RegisterTemplate("Quizz/Simples", parent => new SceneObject("Simples", parent));
            handler.answerTemplateName = "Simples";
        }

        // Called directly rather than through Open, since the window is expected to end up hidden
        // instead of opening.
        QuizzManager.instance.ShowQuestion(file);

        Assert.False(handler.SceneObject.ActiveSelf);
        Assert.Contains(Errors, l => l.Contains("Quizz/XML/" + file, StringComparison.Ordinal));
        Assert.Equal(["Aviso: " + QuizzInterfaceHandler.UnavailableNotice], WarningManager.instance.Pending.Select(w => w.warning));
        Assert.False(handler.waitingForAnswer);
        Assert.Empty(handler.questionInstances);
        // Blocks made before the failure are destroyed, so after a frame the pool may hold no live
        // child.
        _host.Step();
        Assert.DoesNotContain(handler.answerPoolArea!.SceneObject.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void A_quiz_that_fails_when_the_window_is_created_still_leaves_it_hidden()
    {
        // The unclosed tag makes the question fail during creation itself, before anything is
        // shown; hiding the window must not depend on that question succeeding.
        var handler = Build("<QuizzHandler>");

        Assert.False(handler.SceneObject.ActiveSelf);
        Assert.NotNull(handler.window);
        Assert.Contains(Errors, l => l.Contains("Quizz/XML/Stage_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_block_whose_style_marker_cannot_style_it_is_skipped_and_the_window_still_closes()
    {
        var handler = Build(Of(Q("Pergunta", 2, Four)));
        Open(handler);
        handler.answers[0].styleMarker!.itemType = StyleMarker.ItemType.Text; // the block has no text widget of its own

        _host.Click(handler.answers[1]);

        // Blocks after the failing one are still styled, so one bad marker stops neither the rest
        // of the pass nor the closing that follows.
        Assert.Equal(QuizzInterfaceHandler.CorrectStyle, LabelOf(handler.answers[2]));
        Assert.Equal(QuizzInterfaceHandler.WrongStyle, LabelOf(handler.answers[3]));
        Assert.Contains(_host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("style marker", StringComparison.Ordinal));
        Assert.True(_host.RunUntil(() => !handler.SceneObject.ActiveSelf, 120));
    }

    [Fact]
    public void Hiding_switches_the_window_off_at_once()
    {
        var handler = Build(Of(Q("Pergunta", 1, Four)));
        Open(handler);

        // No frame runs before the check, so hiding does not go through the closing animation. The
        // question also stays unanswered, as the handler is still waiting.
        QuizzManager.instance.HideQuestion();

        Assert.False(handler.SceneObject.ActiveSelf);
        Assert.True(handler.waitingForAnswer);
    }

    [Fact]
    public void The_six_hooks_are_protected_plain_methods_that_the_placed_handler_hides()
    {
        string[] hooks = ["OnSetQuestion", "OnQuestionSet", "OnCorrectAnswer", "OnWrongAnswer", "OnQuizzFinishing", "OnQuizzFinished"];
        // DeclaredOnly leaves out inherited methods, so the derived class must declare all six
        // hooks itself.
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in new[] { typeof(QuizzInterfaceHandler), typeof(DefaultQuizzInterfaceHandle) })
        {
            foreach (var name in hooks)
            {
                var method = type.GetMethod(name, Own);
                // IsFamily means protected. As the hooks are not virtual, a call compiled against
                // the base class runs the base version even on a derived handler, and making one
                // virtual would change which version runs.
                Assert.True(method is { IsFamily: true, IsVirtual: false }, type.Name + "." + name + " is not a protected plain method");
            }
        }
        Assert.Equal(typeof(QuizzInterfaceHandler), typeof(DefaultQuizzInterfaceHandle).BaseType);
    }
}
