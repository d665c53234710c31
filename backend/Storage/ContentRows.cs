namespace Backend.Storage;

internal sealed class DatasetRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string Version { get; set; } = "";
}

/// <summary>A rectangle on the map; its area number is its position in the list, from 0.</summary>
internal sealed class AreaRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public double Min_Lat { get; set; }
    public double Min_Lon { get; set; }
    public double Max_Lat { get; set; }
    public double Max_Lon { get; set; }

    public bool Contains(double lat, double lon) => Min_Lat <= lat && lat <= Max_Lat && Min_Lon <= lon && lon <= Max_Lon;
}

/// <summary>The marker video of one data set for one area number (-1: no known area).</summary>
internal sealed class VideoRow
{
    public long Id { get; set; }
    public long Dataset_Id { get; set; }
    public string Dataset_Name { get; set; } = "";
    public long Area_Number { get; set; }
    public string Version { get; set; } = "";
    public string Type { get; set; } = "";
    public long Angle { get; set; }
}

internal class VrVideoRow
{
    public string Name { get; set; } = "";
    public string Video_Id { get; set; } = "";
    public string Date { get; set; } = "";
    public string Duration { get; set; } = "";

    /// <summary>"mono", "sbs" (left eye in the left half) or "tb" (left eye in the top half).</summary>
    public string Stereo { get; set; } = "mono";

    public static readonly string[] StereoKinds = ["mono", "sbs", "tb"];
}

internal sealed class PostalCodeRow
{
    public string Cep { get; set; } = "";
    public string Address { get; set; } = "";
    public string Bairro { get; set; } = "";
    public string City { get; set; } = "";
    public string Uf { get; set; } = "";
}
