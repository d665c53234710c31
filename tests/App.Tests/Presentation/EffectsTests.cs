/*
 * Checks three kinds of visual effect: the animated dashed line with its render queue, the pulsing
 * outline, and the spectrum bars driven by sound. Line, Shining and Graph build the objects, the
 * shared host steps frames of 0.1 s, and the tests compare material, colour or fill values with
 * figures worked out by hand. Those figures depend on the frame length, so changing it means
 * recalculating them. PlayTone feeds the engine's audio with a known frequency for the spectrum
 * tests.
 */
using System.Numerics;
using Platform;
using Presentation;

namespace App.Tests.Presentation;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.1);

    /// <summary>
    /// The ends differ along Y alone, so length is exactly the distance between them. The fields
    /// are filled in after the component is added, which works because the line sets itself up on a
    /// later frame.
    /// </summary>
    private AnimatedLine Line(float length, float speed = 1f, float tiling = 1f)
    {
        var from = new SceneObject("De");
        var to = new SceneObject("Para");
        from.Transform.Position = new Vector3(1, 2, 3);
        to.Transform.Position = new Vector3(1, 2 + length, 3);
        var line = new SceneObject("Linha").AddComponent<AnimatedLine>();
        line.start = from.Transform;
        line.end = to.Transform;
        line.speed = speed;
        line.tiling = tiling;
        line.sourceMaterial = new Material("Tracejado");
        return line;
    }

    /// <summary>
    /// The scale is length × 0.13 × tiling, so 10 units with tiling 2 give 2.6. Ends at the same
    /// point give 0, with no error.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 1.3f)]
    [InlineData(10f, 2f, 2.6f)]
    [InlineData(0f, 1f, 0f)]
    public void The_line_texture_repeats_0_13_times_tiling_per_unit(float length, float tiling, float scale)
    {
        var line = Line(length, tiling: tiling);
        _host.Step();
        Assert.Equal(scale, line.UsingMaterial!.MainTextureScale.X, 4);
        Assert.Equal(1f, line.UsingMaterial.MainTextureScale.Y);
    }

    /// <summary>
    /// With speed 0.5 and frames of 0.1 s the offset drops by 0.05 per frame: 0.95 on the first,
    /// 0.05 on the nineteenth.
    /// </summary>
    [Fact]
    public void The_offset_steps_twice_on_the_first_frame_then_runs_down_to_0_in_two_seconds_and_wraps()
    {
        var line = Line(10f, speed: 0.5f);
        var offsets = new List<float>();
        for (var i = 0; i < 24; i++)
        {
            _host.Step();
            offsets.Add(line.UsingMaterial!.MainTextureOffset.X);
        }

        // Frame n shows 1 − 0.05 n: the set-up's step and each frame's own.
        for (var n = 1; n <= 19; n++)
        {
            Assert.Equal(1f - 0.05f * n, offsets[n - 1], 4);
        }
        Assert.All(offsets, o => Assert.InRange(o, 0f, 1f));
        // Near 0, rounding decides which frame wraps, so the jump back towards 1 may fall on any
        // of three frames.
        var wrap = offsets.FindIndex(19, o => o > 0.9f);
        Assert.InRange(wrap, 19, 21);
        // The animation moves the line's own copy and leaves the source material as it was.
        Assert.Equal(0f, line.sourceMaterial!.MainTextureOffset.X);
    }

    /// <summary>
    /// A step is 3 × 0.1 = 0.3 upwards, giving 0.3 and 0.6; the offset passes 1 within a few
    /// frames, and the range check covers the wrap.
    /// </summary>
    [Fact]
    public void A_negative_speed_runs_the_offset_up_and_wraps_it_below_1()
    {
        var line = Line(10f, speed: -3f);
        var offsets = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _host.Step();
            offsets.Add(line.UsingMaterial!.MainTextureOffset.X);
        }
        Assert.All(offsets, o => Assert.InRange(o, 0f, 1f));
        Assert.Equal(0.3f, offsets[0], 4);
        Assert.Equal(0.6f, offsets[1], 4);
    }

    [Fact]
    public void The_line_is_drawn_between_the_ends_with_its_own_material_widths_and_colours()
    {
        var line = Line(4f);
        line.startThickness = 0.2f;
        line.endThickness = 0.6f;
        line.usingColor = new ColourGradient(Colour.White, new Colour(1, 0, 0, 1));
        _host.Step();
        // Moving an end between frames shows that the points are read again on a later frame and
        // not fixed at set-up.
        line.end!.Position = new Vector3(5, 6, 7);
        _host.Step();

        var visual = Assert.Single(line.SceneObject.GetComponents<LineVisual>());
        Assert.Same(visual, line.Line);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(5, 6, 7)], visual.Points);
        Assert.Same(line.UsingMaterial, visual.Material);
        Assert.NotSame(line.sourceMaterial, visual.Material);
        Assert.Equal((0.2f, 0.6f), (visual.StartWidth, visual.EndWidth));
        Assert.Equal((Colour.White, new Colour(1, 0, 0, 1)), (visual.StartColour, visual.EndColour));
    }

    /// <summary>
    /// While an end is missing, set-up is put off and the line has no material. Once both ends are
    /// there, it draws with the LineVisual found on the object and adds no second one.
    /// </summary>
    [Fact]
    public void A_line_visual_already_on_the_object_is_used_and_without_both_ends_nothing_happens()
    {
        var line = Line(4f);
        var end = line.end;
        line.end = null;
        var own = line.SceneObject.AddComponent<LineVisual>();
        _host.Step(3);
        Assert.Null(line.UsingMaterial);
        Assert.Empty(own.Points);

        line.end = end;
        _host.Step();
        Assert.Single(line.SceneObject.GetComponents<LineVisual>());
        Assert.Equal(2, own.PointCount);
    }

    /// <summary>
    /// The queue is set as soon as the component is added, with no frame in between, so the
    /// material has to be in place before that. 2000 is the value of an untouched material.
    /// </summary>
    [Theory]
    [InlineData("line", 2001, 2000)]
    [InlineData("mesh", 2000, 2001)]
    [InlineData("neither", 2000, 2000)]
    public void AlterRenderQueue_sets_the_queue_of_the_line_source_or_the_mesh_material(string kind, int lineQueue, int meshQueue)
    {
        var obj = new SceneObject("Alvo");
        var lineMaterial = new Material("linha");
        var meshMaterial = new Material("malha");
        if (kind == "line")
        {
            obj.AddComponent<AnimatedLine>().sourceMaterial = lineMaterial;
        }
        if (kind == "mesh")
        {
            obj.AddComponent<MeshVisual>().Material = meshMaterial;
        }
        obj.AddComponent(new AlterRenderQueue { value = 2001 });

        Assert.Equal((lineQueue, meshQueue), (lineMaterial.Queue, meshMaterial.Queue));
    }

    /// <summary>
    /// The colour is set before the shine is added; the tests check that red, green and blue
    /// survive the pulsing.
    /// </summary>
    private (ShineOutline Shine, OutlineEffect Outline) Shining()
    {
        var obj = new SceneObject("Botão");
        var outline = obj.AddComponent<OutlineEffect>();
        outline.Colour = new Colour(0.2f, 0.4f, 0.6f, 1f);
        return (obj.AddComponent<ShineOutline>(), outline);
    }

    /// <summary>
    /// From 0.03 the alpha moves 0.02 per frame: index 24 gives 0.03 + 24 × 0.02 = 0.51. The
    /// direction turns after a limit is passed and the value is not pulled back to it, so the peak
    /// is 0.51 and the low 0.09, reached 21 frames later.
    /// </summary>
    [Fact]
    public void The_outline_alpha_falls_to_0_03_then_pulses_between_0_11_and_0_51_without_clamping()
    {
        var (_, outline) = Shining();
        var alphas = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _host.Step();
            alphas.Add(outline.Colour.A);
        }

        Assert.Equal(0.03f, alphas[0], 4);
        Assert.Equal(0.05f, alphas[1], 4);
        Assert.Equal(0.49f, alphas[23], 4);
        Assert.Equal(0.51f, alphas[24], 4); // passed 0.5: turns down
        Assert.Equal(0.49f, alphas[25], 4);
        Assert.Equal(0.09f, alphas[45], 4); // passed 0.1: turns up
        Assert.Equal(0.11f, alphas[46], 4);
        Assert.Equal(0.51f, alphas.Skip(1).Max(), 4);
        // The first 25 values are left out because the climb from 0.03 starts below the pulse's
        // normal low.
        Assert.Equal(0.09f, alphas.Skip(25).Min(), 4);
        Assert.All(alphas.Zip(alphas.Skip(1)), p => Assert.Equal(0.02f, MathF.Abs(p.Second - p.First), 4));
        Assert.Equal((0.2f, 0.4f, 0.6f), (outline.Colour.R, outline.Colour.G, outline.Colour.B));
    }

    /// <summary>
    /// The pulse keeps its own value while hidden: it stood at 0.07 when switched off, so it
    /// resumes at 0.09 and not from the 0 written to the outline.
    /// </summary>
    [Fact]
    public void Switching_the_shine_off_hides_the_outline_on_the_next_frame_and_on_again_resumes()
    {
        var (shine, outline) = Shining();
        _host.Step(3); // 0.03, 0.05, 0.07
        shine.shinning = false;
        _host.Step();
        Assert.Equal(0f, outline.Colour.A);
        _host.Step(5);
        Assert.Equal(0f, outline.Colour.A);
        shine.shinning = true;
        _host.Step();
        Assert.Equal(0.09f, outline.Colour.A, 4);
    }

    /// <summary>A graph root (no image of its own unless asked) with one sample bar.</summary>
    private MakeSpectrumGraph Graph(float barQuantity, bool rootIsImage = false, bool withSample = true, bool withRoot = true)
    {
        var canvas = WidgetFactory.Canvas();
        var root = WidgetFactory.Panel(canvas.SceneObject, "Espectro", 400, 80).SceneObject;
        if (rootIsImage)
        {
            root.AddComponent<ImageWidget>();
        }
        var sample = WidgetFactory.Image(root, "Barra", UiColours.Primary);
        // The bar starts at x = 4, the base for the expected positions of the copies.
        sample.Rect.Place(0, 1, 4, 0, 8, 80);
        sample.FillMethod = FillMethod.Vertical;
        // The fields are set before the component is added because the bars are built at that
        // moment; tests read spectrumBars without running a frame.
        return (MakeSpectrumGraph)new SceneObject("Grafico").AddComponent(new MakeSpectrumGraph
        {
            spectrumGraph = withRoot ? root : null,
            sampleBar = withSample ? sample.SceneObject : null,
            barQuantity = barQuantity,
        });
    }

    /// <summary>
    /// The sample counts as the first bar, and a fraction rounds up: 2.5 gives three bars, so two
    /// copies. With 0 the sample itself still remains.
    /// </summary>
    [Theory]
    [InlineData(32f, 31)]
    [InlineData(2.5f, 2)]
    [InlineData(1f, 0)]
    [InlineData(0f, 0)]
    public void The_sample_bar_is_copied_until_there_are_bar_quantity_bars(float quantity, int copies)
    {
        var graph = Graph(quantity);
        var root = graph.spectrumGraph!;

        Assert.Equal(copies + 1, root.Children.Count);
        Assert.Equal(copies + 1, graph.spectrumBars.Count);
        for (var k = 0; k <= copies; k++)
        {
            Assert.Same(root.Children[k].GetComponent<ImageWidget>(), graph.spectrumBars[k]);
            // Copies stand 20 units apart: 4, 24, 44 and so on.
            Assert.Equal(new Vector2(4 + 20 * k, 0), root.Children[k].GetComponent<WidgetRect>()!.AnchoredPosition);
        }
    }

    /// <summary>
    /// An image on the root takes index 0 and moves the bars up by one, so three bars make four
    /// entries. Without a root nothing is copied, and a frame still runs. Without a sample the
    /// existing bar under the root is found but not multiplied.
    /// </summary>
    [Fact]
    public void The_bars_are_the_active_images_under_the_root_itself_included_and_without_a_root_there_are_none()
    {
        var graph = Graph(3, rootIsImage: true);
        Assert.Equal(4, graph.spectrumBars.Count);
        Assert.Same(graph.spectrumGraph!.GetComponent<ImageWidget>(), graph.spectrumBars[0]);

        var none = Graph(3, withRoot: false);
        Assert.Empty(none.spectrumBars);
        Assert.Single(none.sampleBar!.Parent!.Children);
        _host.Step();

        var onlyExisting = Graph(3, withSample: false);
        Assert.Single(onlyExisting.spectrumBars);
    }

    /// <summary>
    /// Bin k of a 512-sample transform is centred on k × SampleRate / 512, so the tone's energy
    /// falls mainly in the chosen bin. One second of mono sound is looped to last as long as the
    /// test.
    /// </summary>
    private void PlayTone(int bin, float amplitude)
    {
        var frequency = bin * AudioMixer.SampleRate / 512.0;
        var samples = new float[AudioMixer.SampleRate];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / AudioMixer.SampleRate);
        }
        _host.Engine.Audio.Start(Sound.FromSamples("tom", AudioMixer.SampleRate, 1, samples), loop: true);
    }

    /// <summary>
    /// Amplitude 0.5 fills the bar to 0.6, a factor of 1.2. The neighbouring bars stay near 0
    /// because the tone sits on the centre of its bin.
    /// </summary>
    [Fact]
    public void A_bin_centred_tone_fills_its_bar_by_amplitude_times_influence()
    {
        var graph = Graph(32);
        PlayTone(12, 0.5f);
        _host.Step(3);

        var fills = graph.spectrumBars.Select(b => b.FillAmount).ToList();
        Assert.Equal(0.6f, fills[12], 3);
        Assert.All(fills.Where((_, i) => i != 12), f => Assert.InRange(f, 0f, 0.001f));
    }

    /// <summary>
    /// 300 bars are asked for, but the list stops at the number of bins, and bar 200 still matches
    /// bin 200. Five frames run with a single warning, so it is not repeated per frame.
    /// </summary>
    [Fact]
    public void More_bars_than_bins_draw_the_first_256_and_warn_once()
    {
        var graph = Graph(300);
        PlayTone(200, 0.5f);
        _host.Step(5);

        Assert.Equal(MakeSpectrumGraph.Bins, graph.spectrumBars.Count);
        Assert.Equal(0.6f, graph.spectrumBars[200].FillAmount, 3);
        Assert.Single(_host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("spectrum bars"));
        Assert.Empty(_host.LogCapture.Lines(LogLevel.Error));
    }

    public void Dispose() => _host.Dispose();
}
