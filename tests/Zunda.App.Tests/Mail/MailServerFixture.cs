using Zunda.App.Platform;
using Xunit;
using System.Collections.Concurrent;
using Zunda.App.Cloud;
using Zunda.Server.Mail;

namespace Zunda.App.Tests.Mail;

/// <summary>A real embedded SMTP server on a free loopback port, in a fresh data folder.</summary>
public sealed class MailServerFixture : IAsyncLifetime
{
    public const string Sender = "alertas@zunda.test";
    public const string Service = "servicio@zunda.test";
    public const string Password = "clave-de-prueba-1";

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zunda-mail-" + Guid.NewGuid().ToString("N"));
    public EmbeddedMailServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await EmbeddedMailServer.StartAsync(new EmbeddedMailOptions
        {
            DataDirectory = DataDirectory,
            Logins = [Sender, Service],
            Password = Password,
        });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(DataDirectory, recursive: true);
    }

    /// <summary>The options the app derives from the data folder, as it does for the embedded default.</summary>
    public MailOptions Options(string password = Password) =>
        MailOptions.ForEmbedded(DataDirectory, new MailOptions
        {
            Host = "",
            ServiceAccount = Service,
            Password = password,
            AndroidStoreUrl = "https://tienda.test/android",
            IosStoreUrl = "https://tienda.test/ios",
        })!;

    /// <summary>Messages received since <paramref name="before"/>, oldest first.</summary>
    public IReadOnlyList<StoredMail> ReceivedAfter(IReadOnlyList<StoredMail> before) =>
        Server.Store.List().Where(m => before.All(b => b.Id != m.Id)).Reverse().ToList();
}

/// <summary>The app's main loop as the tests see it: queued actions and log lines, in order.</summary>
public sealed class TestLoop
{
    private readonly ConcurrentQueue<Action> queue = new();
    public ConcurrentQueue<string> Log { get; } = new();
    public void Dispatch(Action action) => queue.Enqueue(action);
    public void WriteLog(string line) => Log.Enqueue(line);
    public void Drain()
    {
        while (queue.TryDequeue(out var action)) action();
    }
}
