using Platform;

namespace Presentation;

/// <summary>Multiplies its object's local scale, on all three axes alike, by a random factor before the first frame.</summary>
public class RandomScaleAtStart : Component
{
    public float minMultiplier = 0.8f;

    public float maxMultipllier = 1.4f;

    protected override void BeforeFirstFrame() => Transform.LocalScale *= Engine.Random.Range(minMultiplier, maxMultipllier);
}
