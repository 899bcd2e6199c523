namespace Zunda.Server.Realtime;

/// <summary>
/// A write the database lost the connection over: either known not to be stored, so sending it again applies it
/// once, or (<see cref="Unknown"/>) the database did not answer in time to tell.
/// </summary>
public sealed class WriteNotStoredException(bool unknown, Exception? cause)
    : IOException(unknown
        ? "The database did not answer in time to tell whether the write was stored" + Cause(cause)
        : "The write was not stored, as the connection to the database was lost; send it again" + Cause(cause), cause)
{
    public bool Unknown { get; } = unknown;

    private static string Cause(Exception? cause) => cause is null ? "" : " (" + cause.Message + ")";
}
