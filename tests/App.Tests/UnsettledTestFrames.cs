namespace App.Tests;

/// <summary>
/// The real time a frame takes in the suites that run on a host which does not settle background work.
/// A test waits a number of frames for a loopback reply; at the host's default 2 ms a frame, 300 frames
/// are 0.6 s, which a loaded machine running every test project at once can overrun. At 5 ms replies
/// still arrive in the middle of game-time waits, as in the window, with room to spare.
/// </summary>
internal static class UnsettledTestFrames
{
    public static readonly TimeSpan Time = TimeSpan.FromMilliseconds(5);
}
