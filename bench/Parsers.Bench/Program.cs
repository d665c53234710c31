using static App360.Benchmarks.Rounds;
using App360.Benchmarks;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Connectivity;

// The back end's reply parsers against System.Text.Json reading the same
// texts into dictionaries: a login record, and lists of 10 and 1,000
// records, in the shapes the back end writes. Prints the time per parse of
// each and the ratio (JSON reader time divided by ours). Targets: 0.85 for
// the login record, 0.92 for a list of 10 and 0.94 for a list of 1,000: the
// cutting stays on a par with a general JSON reader (the replies are small,
// so the set-up of each call counts), without paths of its own for speed.
const int Rounds = 9;
var budget = TimeSpan.FromMilliseconds(300);

var login = Record(7);
var list10 = List(10);
var list1000 = List(1000);

Check(DBProfile.JsonToProfile(login).data.Count == JsonSerializer.Deserialize<Dictionary<string, string>>(login)!.Count, "login");
Check(DBProfile.JsonToArrayProfile(list10).data.Count == 10, "list of 10");
Check(DBProfile.JsonToArrayProfile(list1000).data.Count == 1000, "list of 1,000");

var cases = new (string Name, Func<object> Ours, Func<object> Json, double Target)[]
{
    ("login record", () => DBProfile.JsonToProfile(login), () => JsonSerializer.Deserialize<Dictionary<string, string>>(login)!, 0.85),
    ("list of 10", () => DBProfile.JsonToArrayProfile(list10), () => JsonSerializer.Deserialize<List<Dictionary<string, string>>>(list10)!, 0.92),
    ("list of 1,000", () => DBProfile.JsonToArrayProfile(list1000), () => JsonSerializer.Deserialize<List<Dictionary<string, string>>>(list1000)!, 0.94),
};

Console.WriteLine($"{"reply",-15} {"ours",12} {"System.Text.Json",18} {"ratio",7}");
var worst = double.MaxValue;
var verdict = new Verdict();
var lines = new List<string>();
foreach (var (name, ours, json, target) in cases)
{
    // Warm both up long enough for the runtime to finish compiling their hot
    // paths with full optimisation; measured before that, either side can
    // look several times slower than it is.
    WarmUp(ours, TimeSpan.FromMilliseconds(600));
    WarmUp(json, TimeSpan.FromMilliseconds(600));
    var iterations = Calibrate(ours, budget);
    var oursRounds = new List<double>();
    var jsonRounds = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        oursRounds.Add(Measure(ours, iterations));
        jsonRounds.Add(Measure(json, iterations));
    }
    var oursTime = Median(oursRounds);
    var jsonTime = Median(jsonRounds);
    var ratio = jsonTime / oursTime;
    worst = Math.Min(worst, ratio);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-15} {Format(oursTime),12} {Format(jsonTime),18} {ratio,7:F2}"));
    verdict.AtLeast($"{name}: System.Text.Json time / ours", ratio, target);
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lowest ratio {worst:F2}"));
return verdict.ExitCode;

// The shapes the back end writes: its login record, and its list of videos.
static string Record(int id) =>
    "{\"id\":\"" + id + "\",\"name\":\"Ana Maria da Concei&ccedil;&atilde;o\",\"email\":\"ana.maria" + id
    + "@exemplo.com.br\",\"type\":\"cliente\",\"address\":\"Rua Ant&ocirc;nio de Barros\",\"number\":\"1234\","
    + "\"bairro\":\"S&eacute;\",\"cep\":\"01001000\",\"uf\":\"SP\",\"city\":\"S&atilde;o Paulo\",\"complemento\":\"Apto 42, bloco B\"}";

static string List(int count)
{
    var text = new StringBuilder("[");
    for (var i = 1; i <= count; i++)
    {
        if (i > 1)
        {
            text.Append(',');
        }
        text.Append("{\"id\":\"").Append(i).Append("\",\"name\":\"Marca ").Append(i)
            .Append(" - Pra&ccedil;a da S&eacute;\",\"version\":\"").Append(i % 7 + 1)
            .Append("\",\"area_id\":\"").Append(i % 4).Append("\",\"dataset_id\":\"").Append(i)
            .Append("\",\"type\":\"marker\",\"angle\":\"").Append(i % 360).Append("\"}");
    }
    return text.Append(']').ToString();
}

static void WarmUp(Func<object> parse, TimeSpan time)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed < time)
    {
        for (var i = 0; i < 64; i++)
        {
            GC.KeepAlive(parse());
        }
    }
}

static int Calibrate(Func<object> parse, TimeSpan budget)
{
    var n = 1;
    while (true)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            parse();
        }
        if (watch.Elapsed > budget / 10 || n >= 1 << 24)
        {
            return n;
        }
        n *= 2;
    }
}

// Seconds per parse over a batch.
static double Measure(Func<object> parse, int iterations)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < iterations; i++)
    {
        GC.KeepAlive(parse());
    }
    return watch.Elapsed.TotalSeconds / iterations;
}


static string Format(double seconds) => seconds >= 1e-3
    ? string.Create(CultureInfo.InvariantCulture, $"{seconds * 1e3:F2} ms")
    : string.Create(CultureInfo.InvariantCulture, $"{seconds * 1e6:F2} us");

static void Check(bool ok, string what)
{
    if (!ok)
    {
        throw new InvalidOperationException($"The parsers disagree on the {what} reply.");
    }
}
