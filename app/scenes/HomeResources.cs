using AppContent;
using Platform;

namespace AppScenes;

/// <summary>The home's packaged resources: the catalogue entry and the full-screen video's chroma-key material.</summary>
public static class HomeResources
{
    /// <summary>The key of the home clip's green area.</summary>
    public static readonly Colour KeyGreen = new(0f, 1f, 0f);

    public static void Register(Resources resources)
    {
        VideoItemTemplate.Register(resources);
        resources.RegisterMaterial(UIManager.ChromakeyMaterial, Material.Chromakey(UIManager.ChromakeyMaterial, KeyGreen, 0.45f));
    }
}
