namespace Platform;

/// <summary>
/// The camera source named for this run (the command line, else the
/// environment), registered by the host; when set it wins over the user's
/// own setting. Null: the user's setting decides.
/// </summary>
public sealed record CameraChoice(string? Named);
