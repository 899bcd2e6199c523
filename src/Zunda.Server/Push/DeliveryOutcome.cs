namespace Zunda.Server.Push;

public enum DeliveryOutcome
{
    /// <summary>Written to an open stream of the installation.</summary>
    Delivered,
    /// <summary>The installation is offline; the notice waits for it.</summary>
    Queued,
    UnknownToken,
}
