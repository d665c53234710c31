/*
 * Checks how DrawerTable picks a drawer by the runtime type of a visual. Three components on one
 * object cover the cases: a kind registered itself, a kind reached through its base type, and a
 * kind with neither.
 */
using Platform;

namespace Desktop.Tests;

public class DrawerTableTests
{
    /// <summary>
    /// Derives straight from Visual, so neither registered kind is among its base types.
    /// </summary>
    private sealed class Unknown : Visual
    {
        public override Bounds LocalBounds => Bounds.Empty;
    }

    [Fact]
    public void Each_kind_finds_its_drawer_or_one_of_its_base_kind_and_a_kind_without_one_is_logged_once()
    {
        using var host = new HeadlessHost();
        var drawn = new List<string>();
        var table = new DrawerTable<int>("visual");
        table.Register<MeshVisual>((v, n) => drawn.Add($"mesh {n}"));
        // The drawer gets the widget as a Graphic but notes its runtime type, which proves that
        // TextWidget itself arrived here.
        table.Register<Graphic>((g, n) => drawn.Add($"graphic {g.GetType().Name} {n}"));
        var obj = new SceneObject("thing");
        var mesh = obj.AddComponent<MeshVisual>();
        var text = obj.AddComponent<TextWidget>();
        var unknown = obj.AddComponent<Unknown>();

        Assert.True(table.Draw(mesh, 1, host.Engine.Log));
        Assert.True(table.Draw(text, 2, host.Engine.Log));
        Assert.False(table.Draw(unknown, 3, host.Engine.Log));
        // Drawn a second time to show that the result is still false while the log keeps a single
        // warning.
        Assert.False(table.Draw(unknown, 4, host.Engine.Log));

        Assert.Equal(["mesh 1", "graphic TextWidget 2"], drawn);
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Text == "No drawer for the visual kind Unknown; it is not drawn.");
    }
}
