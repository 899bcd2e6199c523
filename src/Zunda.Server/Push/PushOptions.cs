namespace Zunda.Server.Push;

public sealed class PushOptions
{
    public const string DatabaseFile = "push.db";

    /// <summary>Notices kept for one offline installation; the oldest goes first when more arrive.</summary>
    public int MaxQueuedPerToken { get; init; } = 100;
    /// <summary>How long a notice waits for an offline installation.</summary>
    public TimeSpan NoticeLifetime { get; init; } = TimeSpan.FromDays(1);
    /// <summary>How long a sender waits for an open connection to take a notice before it is queued instead.</summary>
    public TimeSpan HandOverWait { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Notices waiting in one connection's send queue before it counts as stuck and is closed.</summary>
    public int ConnectionCapacity { get; init; } = 256;
    /// <summary>Registrations one address may make in a minute; each one is kept, so they are not free.</summary>
    public int RegistrationsPerMinute { get; init; } = 60;
    /// <summary>Registrations of all addresses together in a minute.</summary>
    public int RegistrationsPerMinuteInAll { get; init; } = 600;
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
