using System.Diagnostics.CodeAnalysis;

// The uses of the banned calls (BannedSymbols.txt) this project keeps, each with its reason.
// docs/ARCHITECTURE.md, "Guard rails", says when an entry may be added.

[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Platform.Engine",
    Justification = "The engine makes, saves and closes its own HTTP service.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Platform.HttpFetch.Dispose",
    Justification = "To move: waits up to 5 s for a cancelled transfer to close its file before the file is removed.")]
