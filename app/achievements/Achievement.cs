using System.Collections.Immutable;

namespace Achievment;

/// <summary>One thing a user can earn: its stored key, and its name and criterion in Portuguese with their dictionary codes.</summary>
public sealed record Achievement(string Key, string Name, string Criterion)
{
    public string NameCode => "badge." + Key + ".name";

    public string CriterionCode => "badge." + Key + ".criterion";

    /// <summary>Depth of the mini-game that earns <see cref="Diver"/>.</summary>
    public const int DiverDepth = 30;

    /// <summary>Right quiz answers, counted over every run of the app, that earn <see cref="Scholar"/>.</summary>
    public const int ScholarAnswers = 5;

    public static readonly Achievement FirstLogin = new("first-login", "Bem-vindo", "Entrar na sua conta pela primeira vez.");
    public static readonly Achievement FirstVideo = new("first-video", "Cinéfilo 360", "Assistir a um vídeo 360 até o fim.");
    public static readonly Achievement FirstMarker = new("first-marker", "Caçador de marcas", "Encontrar uma marca impressa com a câmera.");
    public static readonly Achievement FirstRightAnswer = new("quiz-right", "Acertou!", "Acertar uma pergunta do quiz.");
    public static readonly Achievement Scholar = new("quiz-five", "Sabe tudo", "Acertar 5 perguntas do quiz.");
    public static readonly Achievement Diver = new("game-depth", "Mergulhador", "Chegar à profundidade 30 no mini-jogo.");

    /// <summary>Every achievement, in the order the badge screen lists them.</summary>
    public static readonly ImmutableArray<Achievement> All = [FirstLogin, FirstVideo, FirstMarker, FirstRightAnswer, Scholar, Diver];
}
