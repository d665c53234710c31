using System.CodeDom.Compiler;
using AppMenu;

namespace App.Tests.Architecture;

public class DependencyOrderTests
{
    /// <summary>
    /// The app's namespaces, lowest first. Code may use its own layer and the ones below; a lower layer
    /// reaches a higher one only through events and services on the engine that the higher one subscribes
    /// to or registers.
    /// </summary>
    private static readonly string[][] Layers =
    [
        ["AppLanguage", "Style", "Presentation", "Forms"],
        ["Connectivity"],
        ["AppMenu"],
        ["Quizz"],
        ["ARKIT", "AppContent"],
        ["Achievment", "Agenda", "Engagement"],
        ["AppResources"],
        ["AppScenes"],
    ];

    private static int LayerOf(string ns) => Array.FindIndex(Layers, l => l.Contains(ns));

    private static readonly Lazy<IReadOnlyList<AppReference>> References =
        new(() => AppReferences.Read(typeof(WarningManager).Assembly.Location));

    private static void AssertNone(IEnumerable<AppReference> offending, string what)
    {
        var lines = offending.Select(r => r.ToString()).Distinct().Order().ToList();
        Assert.True(lines.Count == 0, $"{lines.Count} {what}:\n" + string.Join("\n", lines));
    }

    [Fact]
    public void No_app_namespace_uses_one_above_it()
    {
        AssertNone(References.Value.Where(r => LayerOf(r.To) > LayerOf(r.From)), "uses against the order");
    }

    [Fact]
    public void Namespaces_of_one_layer_use_each_other_one_way_at_most()
    {
        var pairs = References.Value.Select(r => (r.From, r.To)).ToHashSet();
        AssertNone(References.Value.Where(r => LayerOf(r.To) == LayerOf(r.From) && pairs.Contains((r.To, r.From))),
            "uses in both directions within a layer");
    }

    [Fact]
    public void Every_app_namespace_has_a_place_in_the_order()
    {
        var unplaced = typeof(WarningManager).Assembly.GetTypes()
            .Where(t => !t.IsNested && !t.IsDefined(typeof(GeneratedCodeAttribute), false))
            .Select(t => t.Namespace).OfType<string>().Distinct()
            .Where(ns => LayerOf(ns) < 0);
        Assert.Empty(unplaced);
    }

    [Fact]
    public void The_reader_sees_uses_in_bodies_signatures_and_base_types_with_their_lines()
    {
        // The scenes build on everything below them, so the reader must find uses of each kind there.
        var scenes = References.Value.Where(r => r.From == "AppScenes").ToList();
        Assert.Contains(scenes, r => r.File.StartsWith("app/scenes/", StringComparison.Ordinal) && r.Line > 0);
        Assert.Contains(scenes, r => r.Site.EndsWith(" base type", StringComparison.Ordinal));
        Assert.Contains(scenes, r => r.Site.EndsWith(" locals", StringComparison.Ordinal));
        Assert.Contains(scenes, r => r.To == "AppMenu" && r.Target == "AppMenu.WarningManager");
    }

    [Fact]
    public void Only_the_backend_client_reaches_the_engine_http_service()
    {
        var calls = AppReferences.CallsTo(typeof(WarningManager).Assembly.Location, "Platform.Engine", "get_Http");
        // The reader must see the client's own uses, or finding none elsewhere proves nothing.
        Assert.Contains(calls, c => c.Type == "Connectivity.BackendClient" && c.File == "app/connectivity/BackendClient.cs");
        var outside = calls.Where(c => c.Type != "Connectivity.BackendClient").Select(c => $"{c.File}:{c.Line}: {c.Type}").Distinct().Order().ToList();
        Assert.True(outside.Count == 0, $"{outside.Count} uses of Engine.Http outside the client:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void No_screen_reads_the_shared_last_reply()
    {
        var calls = AppReferences.CallsTo(typeof(WarningManager).Assembly.Location, "Connectivity.Connectivity", "get_serverLastResponse");
        // The reader must see a read it is allowed (the update window's connection sign), or finding none in the screens proves nothing.
        Assert.Contains(calls, c => c.File == "app/menus/UpdateMenuWindow.cs");
        var screens = calls.Where(c => c.Type.StartsWith("AppScenes.", StringComparison.Ordinal)).Select(c => $"{c.File}:{c.Line}: {c.Type}").Distinct().Order().ToList();
        Assert.True(screens.Count == 0, $"{screens.Count} screens read the shared last reply instead of their request's own:\n" + string.Join("\n", screens));
    }
}
