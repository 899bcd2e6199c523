using Zunda.Realtime;
using Zunda.Server.Realtime;
using Zunda.Protocol;

namespace Zunda.Server.Accounts;

/// <summary>Users in this server's own tree, written through its store with the same if-absent rule clients use.</summary>
public sealed class StoreUserDirectory(RealtimeStore store) : IUserDirectory
{
    public async Task<bool> AddUserAsync(string name, CancellationToken cancel)
    {
        var path = DbPath.Root.Child(UserNodes.Root).Child(name).Child(UserNodes.AccountType);
        var result = await store.SetAsync(RealtimeStore.MainNamespace, path, Node.Leaf(0), ifMatch: ETags.Null).WaitAsync(cancel);
        return result.Status == WriteStatus.Written;
    }
}
