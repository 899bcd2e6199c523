using System.Buffers;

namespace Zunda.Server.Mail;

/// <summary>The inbox of the embedded mail server: files in the data folder, or the shared store that every node's inbox page reads.</summary>
public interface IMailStore
{
    Task SaveAsync(ReadOnlySequence<byte> message, CancellationToken cancel);
    /// <summary>Newest first, at most <paramref name="limit"/> messages.</summary>
    IReadOnlyList<StoredMail> List(int limit = 200);
    /// <summary>Deletes the messages with this subject that arrived before <paramref name="cutoff"/>; how many went.</summary>
    int DeleteOlder(string subject, DateTimeOffset cutoff);
}
