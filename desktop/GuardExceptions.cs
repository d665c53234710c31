using System.Diagnostics.CodeAnalysis;

// The uses of the banned calls (BannedSymbols.txt) this project keeps, each with its reason.
// docs/ARCHITECTURE.md, "Guard rails", says when an entry may be added.

[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Desktop.FfmpegVideoStream.Open",
    Justification = "Runs on the stream's opening thread, never the frame thread; bounded by FirstFrameSeconds.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Desktop.FontSet.Preparing",
    Justification = "Start-up, before the first frame: the window needs the font atlases it began building.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Desktop.SecretToolCredentials",
    Justification = "Reads the child's output only after the child has exited.")]
