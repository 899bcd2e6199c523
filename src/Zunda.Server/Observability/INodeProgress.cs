namespace Zunda.Server.Observability;

/// <summary>Whether a node has taken in every committed change, and how many it still has to apply.</summary>
public interface INodeProgress
{
    bool IsCaughtUp { get; }
    long ChangesBehind { get; }
}
