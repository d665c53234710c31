namespace Presentation;

/// <summary>
/// How long the splash's picture had been on the screen when the engine started: a window may
/// show it before the engine exists, and the splash's seconds count from when the user first saw it.
/// </summary>
public sealed class SplashShown
{
    public double SecondsBeforeEngine;
}
