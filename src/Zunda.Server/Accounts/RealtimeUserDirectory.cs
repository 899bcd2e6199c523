using Zunda.Realtime;
using Zunda.Protocol;

namespace Zunda.Server.Accounts;

/// <summary>Users in the tree through any database client: the account's name under Users with Cuenta = 0.</summary>
public sealed class RealtimeUserDirectory(IRealtimeDatabase database) : IUserDirectory
{
    public Task<bool> AddUserAsync(string name, CancellationToken cancel) =>
        database.SetIfAbsent(DbPath.Root.Child(UserNodes.Root).Child(name).Child(UserNodes.AccountType), Node.Leaf(0), cancel);
}
