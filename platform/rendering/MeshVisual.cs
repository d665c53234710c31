namespace Platform;

/// <summary>A mesh drawn with the visual's material.</summary>
public sealed class MeshVisual : Visual
{
    public Mesh? Mesh;

    public override Bounds LocalBounds => Mesh?.Bounds ?? Bounds.Empty;
}
