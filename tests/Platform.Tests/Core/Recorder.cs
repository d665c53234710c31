/*
 * Turns each hook call into a text line such as "first.Enabled", so a test can check the order of
 * hooks across several components by comparing one list of strings.
 */
using Platform;

namespace Platform.Tests.Core;

/// <summary>A component that writes each hook it hears into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Recorders given the same list interleave their lines in call order; one left with the
    /// default writes to a list of its own.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    protected internal override void Created() => Journal.Add($"{Label}.Created");

    protected internal override void Enabled() => Journal.Add($"{Label}.Enabled");

    protected internal override void BeforeFirstFrame() => Journal.Add($"{Label}.BeforeFirstFrame");

    protected internal override void EveryFrame() => Journal.Add($"{Label}.EveryFrame");

    protected internal override void Disabled() => Journal.Add($"{Label}.Disabled");

    protected internal override void Destroyed() => Journal.Add($"{Label}.Destroyed");

    protected internal override void AfterSceneLoaded(Scene scene) => Journal.Add($"{Label}.AfterSceneLoaded({scene.Name})");
}
