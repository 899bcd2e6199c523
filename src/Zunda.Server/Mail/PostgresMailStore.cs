/*
 * Keeps received mail in the mail_inbox table. SaveAsync stores the arrival ticks, the subject and
 * the message's bytes; List parses those bytes again to build what the inbox shows, while
 * DeleteOlder works on the ticks and subject columns alone, without parsing.
 */
using System.Buffers;
using System.Globalization;
using MimeKit;
using Npgsql;

namespace Zunda.Server.Mail;

/// <summary>Received mail in the shared store, one row a message as it came, so each node's inbox page shows every node's mail.</summary>
public sealed class PostgresMailStore(NpgsqlDataSource source, TimeProvider? clock = null) : IMailStore
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public async Task SaveAsync(ReadOnlySequence<byte> message, CancellationToken cancel)
    {
        // The sequence may come in several segments; the parser and the insert both need one
        // contiguous array.
        var raw = message.ToArray();
        string subject;
        // Parsed only to fill the subject column that DeleteOlder matches. A message that cannot
        // be parsed is still stored, under an empty subject.
        using (var parsed = new MemoryStream(raw, writable: false))
            try { subject = (await MimeMessage.LoadAsync(parsed, cancel)).Subject ?? ""; }
            catch (FormatException) { subject = ""; }
        await using var insert = source.CreateCommand("INSERT INTO mail_inbox (received, subject, raw) VALUES ($1, $2, $3)");
        // UTC ticks, which List turns back into a time with offset zero and DeleteOlder compares
        // with the cutoff's UTC ticks.
        insert.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcTicks });
        insert.Parameters.Add(new NpgsqlParameter { Value = subject });
        insert.Parameters.Add(new NpgsqlParameter { Value = raw });
        await insert.ExecuteNonQueryAsync(cancel);
    }

    public IReadOnlyList<StoredMail> List(int limit = 200)
    {
        // The id settles the order of messages with equal ticks. LIMIT counts rows before parsing,
        // so skipped rows can make the result shorter than the limit.
        using var select = source.CreateCommand("SELECT id, received, raw FROM mail_inbox ORDER BY received DESC, id DESC LIMIT $1");
        select.Parameters.Add(new NpgsqlParameter { Value = limit });
        using var rows = select.ExecuteReader();
        var result = new List<StoredMail>();
        while (rows.Read())
        {
            try
            {
                using var raw = new MemoryStream((byte[])rows[2], writable: false);
                var message = MimeMessage.Load(raw);
                result.Add(new StoredMail(rows.GetInt64(0).ToString(CultureInfo.InvariantCulture), new DateTimeOffset(rows.GetInt64(1), TimeSpan.Zero),
                    message.From.ToString(), message.To.ToString(), message.Subject ?? "", message.TextBody ?? message.HtmlBody ?? ""));
            }
            catch (FormatException) { }
        }
        return result;
    }

    public int DeleteOlder(string subject, DateTimeOffset cutoff)
    {
        // The subject must match exactly, and a message received at the cutoff itself stays.
        using var delete = source.CreateCommand("DELETE FROM mail_inbox WHERE subject = $1 AND received < $2");
        delete.Parameters.Add(new NpgsqlParameter { Value = subject });
        delete.Parameters.Add(new NpgsqlParameter { Value = cutoff.UtcTicks });
        return delete.ExecuteNonQuery();
    }
}
