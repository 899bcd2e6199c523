using Zunda.Server.Maps;
using Zunda.Server.Realtime;

namespace Zunda.Server;

public sealed class BackendOptions
{
    /// <summary>Folder of the database file, the port file and the lock file.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>0 picks the port this folder's backend had last when it is free, else any free port.</summary>
    public int Port { get; init; }
    /// <summary>Address to listen on; loopback unless set on purpose.</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>The name the server is reached by from elsewhere (behind a proxy); its pages answer only to it and loopback.</summary>
    public string PublicHost { get; init; } = "";
    /// <summary>Main-database paths (e.g. "Users/Reg") and the text written there when they are missing.</summary>
    public IReadOnlyDictionary<string, string> SeedNodes { get; init; } = new Dictionary<string, string>();
    /// <summary>A PostgreSQL server shared with other nodes in place of the data folder's SQLite files; null keeps SQLite.</summary>
    public Postgres.PostgresOptions? Store { get; init; }
    public RealtimeOptions Realtime { get; init; } = new();
    /// <summary>How long shared records stay live before the sweep archives them.</summary>
    public Retention.RetentionOptions Retention { get; init; } = new();
    public Push.PushOptions Push { get; init; } = new();
    public Relay.RelayOptions Relay { get; init; } = new();
    /// <summary>The cap on open connections and the timeouts of idle ones.</summary>
    public Hosting.ConnectionOptions Connections { get; init; } = new();
    /// <summary>
    /// For a process that joined another's backend: watch it, and when it ends start this folder's backend here on
    /// the same port, so the addresses the joiner's clients hold stay good.
    /// </summary>
    public bool TakeOverWhenOwnerEnds { get; init; }
    /// <summary>How often a joiner that takes over checks the owner.</summary>
    public TimeSpan OwnerCheckInterval { get; init; } = TimeSpan.FromMilliseconds(500);
    /// <summary>How long to wait for another process that holds the data folder to answer.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Warnings and errors of the web host on the console.</summary>
    public bool ConsoleLog { get; init; }
    /// <summary>Warnings and errors of the web host, one line each ("ERROR " before errors), for a host with a log of its own.</summary>
    public Action<string>? LogLine { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Further services to serve beside the database; each is made from the database store.</summary>
    public IReadOnlyList<Func<RealtimeStore, IServerModule>> Modules { get; init; } = [];

    // ---- mail and accounts ----
    /// <summary>Serve /accounts and, with no outside SMTP host, run the embedded mail server and its inbox page /mail.</summary>
    public bool Accounts { get; init; } = true;
    public const string DefaultOperatorMail = "alertas@zunda.local";
    /// <summary>Sender account of the contact mails (the value of Users/Mail).</summary>
    public string OperatorMail { get; init; } = DefaultOperatorMail;
    /// <summary>The service's own account: sender and login of the recovery mail.</summary>
    public string ServiceAccount { get; init; } = "servicio@zunda.local";
    /// <summary>Password of both mail accounts; empty lets the embedded mail server generate and keep one.</summary>
    public string SmtpPassword { get; init; } = "";
    /// <summary>Outside SMTP submission host; empty means the embedded mail server.</summary>
    public string SmtpHost { get; init; } = "";
    public int SmtpPort { get; init; } = 587;
    /// <summary>How long a recovery mail stays in the embedded mail server's inbox.</summary>
    public TimeSpan RecoveryMailRetention { get; init; } = TimeSpan.FromDays(7);
    /// <summary>How long a mailed temporary password may be used (once).</summary>
    public TimeSpan TemporaryPasswordLifetime { get; init; } = TimeSpan.FromHours(1);
    /// <summary>A login's session (refresh token) ends after this long unused.</summary>
    public TimeSpan SessionIdleLifetime { get; init; } = TimeSpan.FromDays(30);

    // ---- access ----
    /// <summary>
    /// The one switch for access rules. On: every database request needs a credential (a signed-in user's or
    /// device's ID token as <c>auth=</c>, or the operator secret) and passes the rules of rules/*.rules.json
    /// and the per-credential limits of <see cref="Access"/>. Off: requests go through unchecked (a closed
    /// test rig only). /auth/* is served either way.
    /// </summary>
    public bool AccessRules { get; init; } = true;
    /// <summary>Operator secret, rule folder, ID token lifetime and rate limits.</summary>
    public Auth.AccessOptions Access { get; init; } = new();

    /// <summary>Where /maps/staticmap takes its pictures from; null leaves the map service out.</summary>
    public StaticMapOptions? StaticMaps { get; init; } = new();

    /// <summary>The picture bucket under /v0/b/; null leaves the object storage out.</summary>
    public Storage.StorageOptions? Storage { get; init; } = new();
}
