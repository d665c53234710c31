/*
 * Gives UTC time as Unix milliseconds, read from the given TimeProvider.
 */
namespace Backend.Storage;

internal static class Clock
{
    public static long NowMs(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();
}
