using System.Collections.Immutable;
using System.Globalization;

namespace Agenda;

/// <summary>
/// The day of a programme as a heading reads it, "Domingo, 14 de março de 2027": the weekday
/// comes from the date itself and the year is always written, so an entry never names a
/// weekday its date does not fall on. Names are our own table, not the machine's culture data.
/// </summary>
public static class EventDay
{
    private static readonly ImmutableArray<string> Weekdays = ["Domingo", "Segunda-feira", "Terça-feira", "Quarta-feira", "Quinta-feira", "Sexta-feira", "Sábado"];

    private static readonly ImmutableArray<string> Months =
        ["janeiro", "fevereiro", "março", "abril", "maio", "junho", "julho", "agosto", "setembro", "outubro", "novembro", "dezembro"];

    public static string Heading(DateOnly date) =>
        string.Create(CultureInfo.InvariantCulture, $"{Weekdays[(int)date.DayOfWeek]}, {date.Day} de {Months[date.Month - 1]} de {date.Year}");
}
