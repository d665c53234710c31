namespace Backend.AdminConsole;

internal enum ChangeOutcome
{
    Done,
    /// <summary>The item changed since the form showed it; nothing was written.</summary>
    Conflict,
    NotFound,
    /// <summary>Refused for a reason the admin can act on (a picture that scores too low, a clip that is not H.264 in MP4).</summary>
    Refused,
}

/// <summary>The outcome of one change; <see cref="Reasons"/> say why it was refused, <see cref="Detail"/> what was done.</summary>
internal sealed record ChangeResult(ChangeOutcome Outcome, string Detail = "", IReadOnlyList<string>? Reasons = null)
{
    public bool Done => Outcome == ChangeOutcome.Done;

    /// <summary>A rated picture's score.</summary>
    public double? Score { get; init; }

    /// <summary>The item's stamp after the change, for the next change from the same page.</summary>
    public string? NewStamp { get; init; }

    /// <summary>The version a change published.</summary>
    public string? Version { get; init; }

    public static ChangeResult Ok(string detail = "") => new(ChangeOutcome.Done, detail);

    public static ChangeResult Refuse(string detail, IReadOnlyList<string>? reasons = null) => new(ChangeOutcome.Refused, detail, reasons);

    public static readonly ChangeResult Changed = new(ChangeOutcome.Conflict);

    public static readonly ChangeResult Missing = new(ChangeOutcome.NotFound);
}
