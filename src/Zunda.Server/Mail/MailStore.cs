using System.Buffers;
using System.Globalization;
using MimeKit;

namespace Zunda.Server.Mail;

/// <summary>One received message as the inbox shows it.</summary>
public sealed record StoredMail(string Id, DateTimeOffset Received, string From, string To, string Subject, string Body);

/// <summary>Received mail as one .eml file per message; file names sort by arrival.</summary>
public sealed class MailStore : IMailStore
{
    private readonly string folder;
    private readonly Lock gate = new();
    private long last;

    public MailStore(string inboxFolder)
    {
        folder = inboxFolder;
        Zunda.Realtime.PrivateFolder.Create(folder);
    }

    public async Task SaveAsync(ReadOnlySequence<byte> message, CancellationToken cancel)
    {
        // Ticks keep the order; the counter keeps two messages of one tick apart and in order.
        long stamp;
        lock (gate)
        {
            stamp = Math.Max(DateTime.UtcNow.Ticks, last + 1);
            last = stamp;
        }
        var name = stamp.ToString("D19", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        var temp = Path.Combine(folder, name + ".tmp");
        await using (var file = new FileStream(temp, Zunda.Realtime.PrivateFolder.NewFile(FileMode.CreateNew)))
        {
            foreach (var segment in message)
                await file.WriteAsync(segment, cancel);
            await file.FlushAsync(cancel);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, Path.Combine(folder, name + ".eml"));
    }

    /// <summary>Newest first, at most <paramref name="limit"/> messages.</summary>
    public IReadOnlyList<StoredMail> List(int limit = 200)
    {
        var files = Directory.GetFiles(folder, "*.eml");
        Array.Sort(files, StringComparer.Ordinal);
        var result = new List<StoredMail>();
        for (var i = files.Length - 1; i >= 0 && result.Count < limit; i--)
        {
            var mail = TryRead(files[i]);
            if (mail is not null) result.Add(mail);
        }
        return result;
    }

    /// <summary>Deletes the messages with this subject that arrived before <paramref name="cutoff"/>; how many went.</summary>
    public int DeleteOlder(string subject, DateTimeOffset cutoff)
    {
        var deleted = 0;
        foreach (var file in Directory.GetFiles(folder, "*.eml"))
        {
            // The name says when it came, so only old messages are opened.
            var name = Path.GetFileName(file);
            if (name.Length < 19 || !long.TryParse(name.AsSpan(0, 19), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                || ticks >= cutoff.UtcTicks) continue;
            if (TryRead(file)?.Subject != subject) continue;
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (IOException) { } // tried again next time
        }
        return deleted;
    }

    private static StoredMail? TryRead(string path)
    {
        try
        {
            var message = MimeMessage.Load(path);
            var id = Path.GetFileNameWithoutExtension(path);
            var ticks = long.Parse(id.AsSpan(0, 19), CultureInfo.InvariantCulture);
            return new StoredMail(id, new DateTimeOffset(ticks, TimeSpan.Zero),
                message.From.ToString(), message.To.ToString(), message.Subject ?? "",
                message.TextBody ?? message.HtmlBody ?? "");
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
