/*
 * Runs UserFields.ThrottledLoginRecord with several waits and checks that the record quotes the
 * whole Portuguese sentence, minutes included.
 */
using Backend.Features.Users;

namespace Backend.Tests.Units;

public sealed class ThrottleWordingTests
{
    /// <summary>
    /// Part minutes round up: 61 seconds gives 2 minutes, 20 gives 1.
    /// </summary>
    [Theory]
    [InlineData(20, "Tente novamente em 1 minuto.")]
    [InlineData(60, "Tente novamente em 1 minuto.")]
    [InlineData(61, "Tente novamente em 2 minutos.")]
    [InlineData(900, "Tente novamente em 15 minutos.")]
    public void A_refused_login_names_the_wait_in_whole_minutes_with_the_word_in_agreement(int seconds, string ending)
    {
        var record = UserFields.ThrottledLoginRecord(TimeSpan.FromSeconds(seconds));

        Assert.Contains("\"Muitas tentativas. " + ending + "\"", record, StringComparison.Ordinal);
    }
}
