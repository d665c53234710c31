/*
 * Checks the bonus icons that pop up over the home video and the stars a user collects from them.
 * Build makes a hub, a video and a controller with hidden icons and stars, starts the BonusIcon
 * sequence and plays the clip; RunSequence then steps frames and notes when icons appear and
 * vanish. The hub holds the shared state: the video's length, the playing flag, the number of
 * pop-ups and the stars. The draws come from the engine's random source, which Build seeds so that
 * runs repeat. The last test does the same on the real home screen.
 */
using AppContent;
using AppScenes;
using Engagement;
using Platform;

namespace App.Tests.Engagement;

public sealed class BonusIconTests : EngagementHost
{
    private const string Clip = "/clips/home.mp4";
    private readonly ClockVideoDecoder _decoder;

    public BonusIconTests() => _decoder = (ClockVideoDecoder)Engine.Services.Get<IVideoDecoder>();

    /// <summary>
    /// Holds the parts a test needs after Build, with the running task so that a test can check
    /// whether it has ended.
    /// </summary>
    private sealed record Rig(UIManager Hub, VideoSurface Video, BonusIconController Controller, SteppedTask Sequence);

    private Rig Build(double seconds = 90, double frameRate = 30, bool videoPlaying = true, int seed = 1)
    {
        // Seeded before the sequence starts, so its random waits are the same on each run of a
        // test.
        Engine.Random.Reseed(seed);
        // The length is given in frames: 90 seconds at 30 make 2700. A frame rate of 0 also gives
        // 0 frames, a clip that cannot be played.
        _decoder.Define(Clip, (long)(seconds * frameRate), frameRate);
        var hub = new SceneObject("UIManager").AddComponent<UIManager>();
        var video = new SceneObject("VPlayer").AddComponent<VideoSurface>();
        video.Address = Clip;
        video.SoundOutput = VideoSoundOutput.None;
        hub.VPlayer = video;
        hub.VideoPlaying = videoPlaying;
        var controller = new SceneObject("Bonus").AddComponent<BonusIconController>();
        controller.iconBonus = Enumerable.Range(1, 3).Select(i => Hidden("Icon" + i)).ToArray();
        (controller.starX1, controller.starX2, controller.starX3) = (Hidden("Star1"), Hidden("Star2"), Hidden("Star3"));
        Host.Step(); // the hub becomes the shared instance before its first frame
        // Started before Play, so the sequence is already running when the clip begins.
        var sequence = controller.StartTask(controller.BonusIcon());
        video.Play();
        return new Rig(hub, video, controller, sequence);
    }

    /// <summary>
    /// Icons and stars start out inactive, so one that is active later was shown by the controller.
    /// </summary>
    private static SceneObject Hidden(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj;
    }

    private static int Shown(BonusIconController c) => c.iconBonus.Count(i => i.ActiveSelf);

    private IEnumerable<string> InfoLines => Host.LogCapture.Lines(LogLevel.Info);

    /// <summary>Runs the whole sequence, noting when each pop-up begins and ends (game seconds since the start).</summary>
    private List<(double Start, double End)> RunSequence(Rig rig, double limit = 120)
    {
        var popUps = new List<(double Start, double End)>();
        // Times count from this call, so a second run on the same engine starts at zero again.
        var start = Engine.Time.GameTime;
        // Start of the pop-up now on screen, or null between pop-ups. One still open at the limit
        // is not returned.
        double? open = null;
        while (Engine.Time.GameTime - start < limit)
        {
            Host.Step();
            var shown = Shown(rig.Controller);
            // Checked in each frame: two icons must not be on screen together.
            Assert.InRange(shown, 0, 1);
            var now = Engine.Time.GameTime - start;
            if (shown == 1 && open is null)
            {
                open = now;
            }
            else if (shown == 0 && open is { } began)
            {
                popUps.Add((began, now));
                open = null;
            }
        }
        return popUps;
    }

    // Seeded draws: the first pop-up between 10 s and a third of 90 s, then gaps of 5-14 and 15-26 whole seconds.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_ninety_second_video_pops_three_icons_at_the_drawn_moments(int seed)
    {
        var rig = Build(seed: seed);

        var popUps = RunSequence(rig);

        Assert.Equal(3, popUps.Count);
        // A third of 90 seconds is 30, so the first wait is drawn between 10 and 30; the extra 0.2
        // covers the frames spent starting the clip.
        Assert.InRange(popUps[0].Start, 10, 30 + 0.2);
        // An icon stays for three seconds. Changes are seen at frame ends, so the measured times
        // can be off by about a frame, which the 0.07 allows for.
        Assert.All(popUps, p => Assert.Equal(3, p.End - p.Start, 0.07));
        // The gaps run from the end of one pop-up to the start of the next, not from start to
        // start.
        var secondGap = popUps[1].Start - popUps[0].End;
        var thirdGap = popUps[2].Start - popUps[1].End;
        Assert.InRange(secondGap, 5 - 0.07, 14 + 0.07);
        Assert.InRange(thirdGap, 15 - 0.07, 26 + 0.07);
        // Rounding must hardly change the gap, because it is drawn in whole seconds.
        Assert.Equal(Math.Round(secondGap), secondGap, 0.07);
        Assert.Equal(90f, rig.Hub.Vlenght);
        Assert.Equal(3, rig.Hub.apeareanceIcon);
        // A frame number, not seconds: with a first pop-up at 12 s it would be near 360. It still
        // belongs to the first pop-up after the other two have come.
        Assert.InRange(rig.Controller.videoTimeActual, (popUps[0].Start - 0.2) * 30, (popUps[0].Start + 0.2) * 30);
        Assert.Equal(["Tamanho video   :  " + 90f, "icon active X :  0", "icon active X :  1", "icon active X :  2"],
            InfoLines.Where(l => l.StartsWith("Tamanho video", StringComparison.Ordinal) || l.StartsWith("icon active X", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_length_is_logged_with_a_point_whatever_the_device_language()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // Brazilian Portuguese writes a decimal comma, so a length formatted by the current
        // culture would fail. The finally block puts the old culture back for the tests that
        // follow.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("pt-BR");
        try
        {
            // 1235 frames at 30 a second last 41.1666… seconds, a length whose text needs a
            // decimal separator.
            Build(seconds: 1235 / 30.0, videoPlaying: false);
            Host.Step(3);

            Assert.Contains("Tamanho video   :  41.166668", InfoLines);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_clip_shorter_than_thirty_seconds_draws_its_first_wait_between_a_third_of_it_and_ten()
    {
        var rig = Build(seconds: 12);

        var popUps = RunSequence(rig);

        Assert.Equal(3, popUps.Count);
        // A third of 12 seconds is 4, which is below ten, so the two bounds change places and the
        // wait lies between 4 and 10. Three icons still come, though the later gaps reach past the
        // end of the clip.
        Assert.InRange(popUps[0].Start, 4 - 0.07, 10 + 0.2);
    }

    [Fact]
    public void With_the_video_not_playing_the_sequence_logs_the_length_and_shows_nothing()
    {
        // Just the hub's flag says that the video is not playing. Build still starts the surface,
        // so the length is known and gets logged.
        var rig = Build(videoPlaying: false);

        var popUps = RunSequence(rig, limit: 90);

        Assert.Empty(popUps);
        // The sequence ends by itself here instead of waiting for the video to start.
        Assert.True(rig.Sequence.IsDone);
        Assert.Contains("Tamanho video   :  " + 90f, InfoLines);
        Assert.DoesNotContain(InfoLines, l => l.StartsWith("icon active X", StringComparison.Ordinal));
        Assert.Equal(0, rig.Hub.apeareanceIcon);
    }

    [Fact]
    public void The_sequence_runs_once_per_hub_a_second_start_ends_after_the_length()
    {
        var rig = Build();
        RunSequence(rig);

        // The same controller and hub are used again, and the hub's count already stands at 3.
        rig.Controller.StartTask(rig.Controller.BonusIcon());
        var again = RunSequence(rig, limit: 90);

        Assert.Empty(again);
        Assert.Equal(3, rig.Hub.apeareanceIcon);
        // Two length lines show that the second start did run, and stopped after logging the
        // length.
        Assert.Equal(2, InfoLines.Count(l => l.StartsWith("Tamanho video", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_clip_without_a_frame_rate_is_logged_and_ends_the_sequence()
    {
        var rig = Build(frameRate: 0);

        var popUps = RunSequence(rig, limit: 60);

        Assert.Empty(popUps);
        Assert.Equal(0, rig.Hub.Vlenght);
        // Without a usable length the task must finish with a warning; waiting on would leave it
        // running for good.
        Assert.True(rig.Sequence.IsDone);
        Assert.Contains(Host.LogCapture.Lines(LogLevel.Warning), l => l.StartsWith("The home video cannot be played", StringComparison.Ordinal));
        Assert.DoesNotContain(InfoLines, l => l.StartsWith("Tamanho video", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sequence_cut_short_hides_the_icon_it_showed()
    {
        var rig = Build();
        Assert.True(Host.RunUntil(() => Shown(rig.Controller) == 1, 40 * 16));

        // Stops the task while an icon is up. The hiding has to happen on this way out as well, or
        // the icon would stay on screen with nothing left to remove it.
        rig.Controller.StopAllTasks();

        Assert.Equal(0, Shown(rig.Controller));
    }

    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { false, true, false })]
    [InlineData(3, new[] { false, false, true })]
    [InlineData(4, new[] { false, false, true })]
    public void Star_count_caps_at_three_and_shows_only_the_star_of_that_rank(int stars, bool[] shown)
    {
        // The hub's flag is off so that no icon pops up while the stars are tested.
        var rig = Build(videoPlaying: false);
        for (var i = 0; i < stars; i++)
        {
            rig.Controller.AddStar();
        }

        // AddStar raises the count and StarCount shows it: two stars light the second star alone,
        // and a fourth changes nothing because the count stops at 3.
        rig.Controller.StarCount();

        Assert.Equal(Math.Min(stars, 3), rig.Hub.starsBonus);
        Assert.Equal(shown, new[] { rig.Controller.starX1!, rig.Controller.starX2!, rig.Controller.starX3! }.Select(s => s.ActiveSelf));
    }

    [Fact]
    public void On_the_home_screen_an_icon_pops_up_over_the_playing_video_and_a_click_collects_its_star()
    {
        Load(MainScene.Name);
        var hub = UIManager.instance!;
        // The home scene has chosen the address already, so the clip is defined under that one
        // before it is played.
        _decoder.Define(hub.VPlayer!.Address, 60 * 30, 30);
        hub.VPlayer.Play();
        Assert.True(Host.RunUntil(() => hub.VideoPlaying, 16));

        var bonus = Engine.Find<BonusIconController>()!;
        // For a 60 second clip the first wait is at most a third, 20 seconds, so the limit leaves
        // room to spare.
        Assert.True(Host.RunUntil(() => Shown(bonus) == 1, 30 * 16), "no icon popped up");
        var icon = bonus.iconBonus.Single(i => i.ActiveSelf);
        Host.Click(icon.GetComponent<ButtonWidget>()!);

        Assert.False(icon.ActiveSelf);
        Assert.Equal(1, hub.starsBonus);
        Assert.Equal([true, false, false], new[] { bonus.starX1!, bonus.starX2!, bonus.starX3! }.Select(s => s.ActiveSelf));

        // The flag follows the surface: it came on after Play above and must go off within a frame
        // of the pause.
        hub.VPlayer.Pause();
        Host.Step();
        Assert.False(hub.VideoPlaying);
    }
}
