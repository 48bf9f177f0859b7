using Microsoft.Playwright;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>
/// Debian's Chromium, driven headless by Playwright, with scripts off: the dashboard must be
/// readable and usable without them.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/bin/chromium";

    private IPlaywright? _playwright;

    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            // Chromium's sandbox refuses to start as root, as CI runs
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
    }

    public async Task<IPage> NewPageAsync(Uri baseAddress)
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false, BaseURL = baseAddress.ToString() });
        var page = await context.NewPageAsync();
        // a guard against a hung browser, not a speed goal: on a loaded machine a page takes its time
        page.SetDefaultTimeout(180_000);
        page.SetDefaultNavigationTimeout(180_000);
        return page;
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        _playwright?.Dispose();
    }
}
