/*
 * Hosts the accounts service and its SMTP server inside the test process, for test classes that
 * take it as a fixture. InitializeAsync builds the web app, starts the services on a temporary
 * directory, maps their routes and opens the port last; DisposeAsync takes this down and deletes
 * the directory. The clock, the user tree and the log queue are created here and handed to the
 * service, so a test can move its time and inspect what it wrote.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;
using Zunda.Realtime.Memory;
using Zunda.Server.Accounts;
using Zunda.Server.Mail;

namespace Zunda.Realtime.Tests.Accounts;

/// <summary>The accounts service over real HTTP on a free loopback port, mailing through the real embedded SMTP server.</summary>
public sealed class AccountsHost : IAsyncLifetime
{
    /// <summary>
    /// Recovery mails must carry this address as their sender.
    /// </summary>
    public const string Service = "servicio@zunda.test";
    /// <summary>
    /// Public so that a test can search the log, the tree and the answers for it.
    /// </summary>
    public const string SmtpPassword = "clave-smtp-de-prueba";

    /// <summary>
    /// The random part keeps hosts of test classes running in parallel out of each other's files.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "zunda-accounts-" + Guid.NewGuid().ToString("N"));
    private WebApplication app = null!;
    private MailAndAccounts services = null!;

    public ManualClock Clock { get; } = new();
    public RecordingUsers Users { get; } = new();
    /// <summary>
    /// Server threads write to it while a test may be reading, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Log { get; } = new();
    public EmbeddedMailServer Smtp { get; private set; } = null!;
    public AccountStore Store { get; private set; } = null!;
    public AccountService Accounts { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free one, so the real address is known only once the app
        // has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders().AddProvider(new QueueLoggerProvider(Log));
        app = builder.Build();

        // The app is built first because the services log through its factory. The lowest
        // permitted iteration count keeps password hashing quick.
        services = await MailAndAccounts.StartAsync(new MailAndAccountsOptions
        {
            DataDirectory = dataDirectory,
            ContactSender = "alertas@zunda.test",
            ServiceAccount = Service,
            SmtpPassword = SmtpPassword,
            Accounts = new AccountOptions { Iterations = AccountOptions.MinimumIterations },
        }, Users, app.Services.GetRequiredService<ILoggerFactory>(), Clock);
        services.Map(app, _ => false, new Zunda.Server.Pages.OwnHosts("127.0.0.1", ""));
        Smtp = services.MailServer!;
        Accounts = services.Accounts;
        // A second store on the service's database file lets tests look up a saved hash directly.
        Store = new AccountStore(Path.Combine(dataDirectory, "accounts.db"));
        await app.StartAsync();
        Http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await app.DisposeAsync();
        await services.DisposeAsync();
        // Pooled SQLite connections keep their files open after use, which can make the delete
        // below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dataDirectory, recursive: true);
    }

    public async Task<(int Status, JsonElement Body)> Post(string path, object body)
    {
        using var response = await Http.PostAsJsonAsync(path, body);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        return ((int)response.StatusCode, json);
    }

    /// <summary>
    /// Six random hex digits, as in "Ana3f9c01", keep tests that share a host from meeting a 409
    /// for a name already used.
    /// </summary>
    public static string NewName(string stem) => stem + Guid.NewGuid().ToString("N")[..6];
}

public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Time stands still until Advance is called, so waits and expiry can be tested to the second.
    /// </summary>
    private DateTimeOffset now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>The shared tree the accounts service writes users into, and what it holds under Users.</summary>
public sealed class RecordingUsers : IUserDirectory
{
    private readonly RealtimeUserDirectory directory;

    /// <summary>
    /// The delegate runs each action at once on the calling thread. Tree is already set here, as
    /// property initializers run before the constructor body.
    /// </summary>
    public RecordingUsers() => directory = new RealtimeUserDirectory(new InMemoryDatabase(Tree, action => action()));

    public InMemoryTree Tree { get; } = new();

    public Node User(string name) => Tree.Read(DbPath.Root.Child("Users").Child(name));

    public Task<bool> AddUserAsync(string name, CancellationToken cancel) => directory.AddUserAsync(name, cancel);
}

internal sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new QueueLogger(lines);
    public void Dispose() { }

    private sealed class QueueLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's text is queued too, so a search for secrets also covers messages and
        /// stack traces.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
