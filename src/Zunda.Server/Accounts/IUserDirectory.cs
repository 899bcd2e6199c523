namespace Zunda.Server.Accounts;

/// <summary>The shared tree's view of users: an account exists there as <c>Users/&lt;name&gt;/Cuenta</c>.</summary>
public interface IUserDirectory
{
    /// <summary>Writes <c>Users/&lt;name&gt;/Cuenta = 0</c> only when it is absent; false when it was already there.</summary>
    Task<bool> AddUserAsync(string name, CancellationToken cancel);
}
