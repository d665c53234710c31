/*
 * Checks, on a headless host, when FrameSignature reports a change and which cells of the panorama
 * ViewCoverage and UploadRegion select. The signature tests start from the small scene built by
 * Viewer, whose host the caller must dispose, and compare signatures before and after a change.
 * The region tests treat the picture as a grid of columns and rows whose left and right edges meet
 * at a seam behind the eye.
 */
using System.Numerics;
using AppScenes;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// What lets the viewer do less: a frame is drawn only when a new video frame came or the view moved,
/// and only the part of a frame the eye can see goes to the GPU.
/// </summary>
public class ViewerCostTests
{
    /// <summary>
    /// A visual type known only to this test, with empty bounds: its presence in the scene is
    /// enough to make the signature null.
    /// </summary>
    private sealed class Odd : Visual
    {
        public override Bounds LocalBounds => Bounds.Empty;
    }

    private static (HeadlessHost Host, Camera Camera, Material Panorama) Viewer()
    {
        var host = new HeadlessHost();
        var panorama = ViewerScene.Sphere();
        // Four bytes per pixel, so a 4 by 2 picture needs 32 bytes.
        panorama.MainPicture = Picture.FromPixels("frame", 4, 2, new byte[4 * 2 * 4]);
        var camera = (Camera)new SceneObject("Eye").AddComponent(new Camera { FieldOfView = 75f, IsMain = true });
        host.Step();
        return (host, camera, panorama);
    }

    [Fact]
    public void A_still_view_keeps_its_signature_and_a_new_frame_a_turn_a_zoom_or_two_eyes_change_it()
    {
        // Each change is applied to a freshly built viewer, so no entry can pass because of an
        // earlier one. The first marks the pixels as changed without altering a byte, so the
        // signature has to follow the mark and not the content.
        var changes = new (string What, Action<Engine, Camera, Material> Change)[]
        {
            ("a new frame", (_, _, m) => m.MainPicture!.MarkPixelsChanged()),
            ("a turn", (_, c, _) => c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0)),
            ("a zoom", (_, c, _) => c.FieldOfView = 60f),
            ("two eyes", (e, _, _) => e.Screen.HeadMounted = true),
            ("another tint", (_, _, m) => m.Colour = new Colour(1, 0, 0)),
        };
        foreach (var (what, change) in changes)
        {
            var (host, camera, panorama) = Viewer();
            using (host)
            {
                var still = FrameSignature.Of(host.Engine);
                host.Step();
                // Two null signatures would also compare equal, so null is ruled out before the
                // comparison.
                Assert.NotNull(still);
                Assert.Equal(still, FrameSignature.Of(host.Engine));
                change(host.Engine, camera, panorama);
                Assert.True(FrameSignature.Of(host.Engine) != still, what + " left the signature as it was");
            }
        }
    }

    [Fact]
    public void A_visual_whose_look_the_signature_cannot_tell_makes_every_frame_drawn()
    {
        var (host, _, _) = Viewer();
        using (host)
        {
            new SceneObject("odd").AddComponent<Odd>();
            // Null stands for "cannot tell", which is different from a signature that changed.
            Assert.Null(FrameSignature.Of(host.Engine));
        }
    }

    [Fact]
    public void Only_the_side_of_the_panorama_the_eye_faces_is_marked_for_upload_across_the_seam_too()
    {
        var (host, camera, _) = Viewer();
        using (host)
        {
            var sphere = host.Engine.Find<MeshVisual>()!;
            var clip = Array.Empty<Vector4>();
            var eye = host.Engine.Screen.Eyes[0];
            // Turns the camera to the given yaw and collects the seen cells in a new region, so
            // the results for different directions do not add up.
            UploadRegion Facing(float yawDegrees)
            {
                camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, 0, 0);
                return ViewCoverage.Seen(new UploadRegion(), ref clip, sphere.Mesh!, sphere.Transform.WorldMatrix, camera, eye, Vector2.One, Vector2.Zero);
            }
            const int middle = UploadRegion.Rows / 2;

            var ahead = Facing(0);
            Assert.True(ahead[UploadRegion.Columns / 2, middle], "ahead is the middle of the picture");
            Assert.False(ahead[0, middle] || ahead[UploadRegion.Columns - 1, middle], "behind is not seen");
            var behind = Facing(180);
            // At 180° the view straddles the seam, so the first and the last column are both seen
            // although they lie at opposite ends of the grid.
            Assert.True(behind[0, middle] && behind[UploadRegion.Columns - 1, middle], "behind: both sides of the seam");
            Assert.False(behind[UploadRegion.Columns / 2, middle], "ahead is not seen when looking behind");
            // The width follows from the vertical angle: tan(37.5°) × 540/960 is about 0.43, whose
            // arctangent is 23.3° to each side. The upper limit of a third of the columns equals
            // 120°.
            var seen = Enumerable.Range(0, UploadRegion.Columns).Count(c => ahead[c, middle]);
            Assert.InRange(seen, 6, UploadRegion.Columns / 3); // about the 47° across of a 540×960 view at 75°, with a margin
        }
    }

    [Fact]
    public void What_is_missing_comes_as_rectangles_of_what_was_not_uploaded_yet()
    {
        var uploaded = new UploadRegion();
        uploaded.Mark(0.40f, 0.45f, 0.40f, 0.60f);
        var wanted = new UploadRegion();
        // Overlaps the uploaded part from 0.40 to 0.45, so only the cells beyond that are missing
        // from this band.
        wanted.Mark(0.40f, 0.55f, 0.40f, 0.60f);
        wanted.Mark(0.99f, 1.01f, 0.5f, 0.5f); // across the seam

        var missing = uploaded.Missing(wanted);
        // C1 and R1 are exclusive, so the differences are the width and height in cells.
        // Overlapping rectangles would count a cell twice and push the sum up.
        var cells = missing.Sum(r => (r.C1 - r.C0) * (r.R1 - r.R0));
        var expected = 0;
        for (var r = 0; r < UploadRegion.Rows; r++)
        {
            for (var c = 0; c < UploadRegion.Columns; c++)
            {
                expected += wanted[c, r] && !uploaded[c, r] ? 1 : 0;
            }
        }
        Assert.Equal(expected, cells);
        Assert.All(missing, r => Assert.All(Enumerable.Range(r.C0, r.C1 - r.C0), c => Assert.False(uploaded[c, r.R0])));
        // A rectangle cannot wrap, so the band across the seam has to come back as one piece
        // starting at column 0 and another ending at the last column.
        Assert.Contains(missing, r => r.C0 == 0);
        Assert.Contains(missing, r => r.C1 == UploadRegion.Columns);
        Assert.True(missing.Count < 8, "rows with the same run are joined: " + missing.Count);
    }
}
