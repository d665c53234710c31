using Backend.Storage;

namespace Backend.Demo;

/// <summary>What a new installation starts with.</summary>
internal static class DemoCatalogue
{
    public static readonly string[] Datasets = ["marca_praia", "marca_centro", "marca_parque"];

    // Rectangles around real cities: (name, min lat, min lon, max lat, max lon).
    public static readonly (string Name, double MinLat, double MinLon, double MaxLat, double MaxLon)[] Areas =
    [
        ("São Paulo", -24.01, -46.83, -23.35, -46.36),
        ("Rio de Janeiro", -23.08, -43.80, -22.75, -43.10),
        ("Belo Horizonte", -20.06, -44.07, -19.78, -43.85),
    ];

    public static readonly VrVideoRow[] VrVideos =
    [
        new() { Name = "Praia ao amanhecer", Video_Id = "demo360praia", Date = "15/01/2024", Duration = "0:04" },
        new() { Name = "Centro histórico", Video_Id = "demo360centro", Date = "20/02/2024", Duration = "0:04" },
        new() { Name = "Parque, \"360\" & mais", Video_Id = "demo360parque", Date = "10/03/2024", Duration = "0:04" },
    ];
}
