using Microsoft.Playwright;

namespace ConsoleTests.Support;

/// <summary>One browser tab on the console, recording every script error and console error it shows.</summary>
public sealed class ConsolePage : IAsyncDisposable
{
    public ConsolePage(ConsoleServer server, IBrowserContext context, IPage page)
    {
        Server = server;
        Context = context;
        Page = page;
        // A refused change answers with its status (401, 409, 422, ...), which the browser notes as a failed
        // resource; what must never fail is the page's own script and style, watched below.
        page.Console += (_, message) =>
        {
            if (message.Type == "error" && !message.Text.StartsWith("Failed to load resource", StringComparison.Ordinal)) Errors.Add("console: " + message.Text);
        };
        page.Response += (_, response) =>
        {
            if (response.Status >= 400 && response.Url.Contains("/admin/static/", StringComparison.Ordinal)) Errors.Add($"asset {response.Status}: {response.Url}");
        };
        page.RequestFailed += (_, request) =>
        {
            if (request.Url.Contains("/admin/static/", StringComparison.Ordinal)) Errors.Add("asset failed: " + request.Url);
        };
        page.PageError += (_, error) => Errors.Add("script: " + error);
    }

    public ConsoleServer Server { get; }

    public IBrowserContext Context { get; }

    public IPage Page { get; }

    /// <summary>Script errors and console errors (a refused inline script or style shows here too).</summary>
    public List<string> Errors { get; } = [];

    public async Task GoAsync(string path)
    {
        var response = await Page.GotoAsync(path);
        Assert.NotNull(response);
    }

    public async Task SignInAsync(string email = ConsoleServer.AdminEmail, string password = ConsoleServer.AdminPassword)
    {
        await GoAsync("/admin/entrar");
        await Page.FillAsync("input[name=email]", email);
        await Page.FillAsync("input[name=password]", password);
        // The post answers with a page of its own (the console, or the form with its refusal): wait for that
        // navigation itself, started by the click, not for a load state the old page may already have passed.
        // (Marked obsolete in favour of waiting for a URL, which cannot tell the refused form's page from the
        // form it replaces: both are /admin/entrar.)
#pragma warning disable CS0612
        await Page.RunAndWaitForNavigationAsync(() => Page.ClickAsync("form.entrar button"),
            new() { WaitUntil = WaitUntilState.DOMContentLoaded });
#pragma warning restore CS0612
    }

    public Task<string> HeadingAsync() => Page.Locator("main h1").InnerTextAsync();

    public async ValueTask DisposeAsync()
    {
        await Context.CloseAsync();
    }
}
