namespace Backend;

/// <summary>Demo content created on first start, so that a new installation shows a working app.</summary>
public sealed class DemoOptions
{
    public bool Enabled { get; set; } = true;

    /// <summary>Encode the marker and 360 clips with ffmpeg; off (or ffmpeg missing) writes tiny placeholders.</summary>
    public bool UseFfmpeg { get; set; } = true;

    public string FfmpegPath { get; set; } = "ffmpeg";

    public string ClientEmail { get; set; } = "cliente@demo.app360";

    /// <summary>Password of the demo "cliente"; the demo user is not created when it is empty.</summary>
    public string ClientPassword { get; set; } = "";

    public string ConsultantEmail { get; set; } = "consultor@demo.app360";

    /// <summary>Password of the demo "consultor"; the demo user is not created when it is empty.</summary>
    public string ConsultantPassword { get; set; } = "";
}
