using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using Platform;

namespace Achievment;

/// <summary>
/// The badge show-case: one second after the screen starts, fifteen badges
/// appear half a second apart, then "1" to "10" unlock half a second apart.
/// </summary>
public class BadgeTest : Component
{
    public const string TemplateName = "DefaultBadge";

    private static readonly ImmutableArray<string> Descriptions = ["firstBadge", "secondBadge", "thirdBadge", "FourthBadge", "FifthBadge"];

    protected override void BeforeFirstFrame() => StartTask(ShowCase());

    private static IEnumerator ShowCase()
    {
        yield return Wait.Seconds(1);
        for (var k = 1; k <= 15; k++)
        {
            BadgeDisplay.instance.CreateBadge(TemplateName, BadgeName(k), Descriptions[(k - 1) % Descriptions.Length]);
            yield return Wait.Seconds(0.5);
        }
        for (var k = 1; k <= 9; k++)
        {
            BadgeDisplay.instance.ActivateBadge(BadgeName(k));
            yield return Wait.Seconds(0.5);
        }
        BadgeDisplay.instance.ActivateBadge("10");
    }

    private static string BadgeName(int k) => k.ToString(CultureInfo.InvariantCulture);
}
