/*
 * Converts between Query objects and the parameters of a REST request. Parse settles the ordering
 * first, because the Query builders check each bound against it, then adds bounds and limits
 * through those builders. A builder's ArgumentException is turned into a QueryException, so
 * callers see one kind of refusal with a short message. Of goes the other way and writes the JSON
 * forms that ParseOrder and ParseBound read back; both halves must change together.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zunda.Realtime.Queries;

/// <summary>A query refused as written; the message is the protocol's text.</summary>
public sealed class QueryException(string message) : Exception(message);

/// <summary>
/// The REST form of a query: orderBy="$key" | "$value" | "$priority" | "child/path", startAt / endAt / equalTo as
/// JSON values optionally followed by ",\"key\"" for ties, limitToFirst / limitToLast as integers.
/// </summary>
public static class QueryParameters
{
    public const string OrderBy = "orderBy";
    public const string StartAt = "startAt";
    public const string EndAt = "endAt";
    public const string EqualTo = "equalTo";
    public const string LimitToFirst = "limitToFirst";
    public const string LimitToLast = "limitToLast";
    public const string Shallow = "shallow";

    /// <summary>
    /// OrderBy must stay first: Parse skips one name to find the parameters that depend on it.
    /// Shallow is left out, so shallow without any of these gives no query rather than an error.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = [OrderBy, StartAt, EndAt, EqualTo, LimitToFirst, LimitToLast];

    public const string NeedsOrderBy = "orderBy must be defined when other query parameters are defined";
    public const string BadOrderBy = "orderBy must be a valid JSON encoded path";
    public const string NotPrimitive = "Constraint index field must be a JSON primitive";
    public const string WithShallow = "Mixing shallow with other query parameters is not supported";

    /// <summary>
    /// Relaxed escaping keeps characters such as &amp; and non-ASCII letters as they are, so a
    /// value must be URL-escaped before it goes into an address.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The parameters, in a fixed order, with values not yet URL-escaped.</summary>
    public static IReadOnlyList<(string Key, string Value)> Of(Query query)
    {
        var list = new List<(string, string)> { (OrderBy, Json(OrderText(query))) };
        // Equality compares the bounds, so a startAt and endAt with equal value and key also go
        // out as equalTo, which parses back to the same pair.
        if (query.IsEquality) list.Add((EqualTo, BoundText(query.Start!)));
        else
        {
            if (query.Start is { } start) list.Add((StartAt, BoundText(start)));
            if (query.End is { } end) list.Add((EndAt, BoundText(end)));
        }
        if (query.First is { } first) list.Add((LimitToFirst, first.ToString(CultureInfo.InvariantCulture)));
        if (query.Last is { } last) list.Add((LimitToLast, last.ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>
    /// The query of a request's parameters (<paramref name="get"/> gives a parameter's value or null when absent);
    /// null when there is none. Throws <see cref="QueryException"/> with the protocol's text.
    /// </summary>
    public static Query? Parse(Func<string, string?> get)
    {
        var orderBy = get(OrderBy);
        // Presence is what counts: an empty value is not null, so it still demands an orderBy.
        var others = Names.Skip(1).Any(n => get(n) is not null);
        if (orderBy is null)
        {
            if (others) throw new QueryException(NeedsOrderBy);
            return null;
        }
        if (get(Shallow) is not null) throw new QueryException(WithShallow);
        var query = ParseOrder(orderBy);
        // Rules that depend on the ordering are left to the builders: orderBy="$key" with
        // startAt=5 fails in Query.StartAt and is rethrown below. A QueryException is no
        // ArgumentException, so those thrown in here pass through unchanged.
        try
        {
            if (get(EqualTo) is { } equal)
            {
                // Checked before building; otherwise StartAt would complain that startAt is
                // already set, which misleads when equalTo filled it.
                if (get(StartAt) is not null || get(EndAt) is not null) throw new QueryException("equalTo cannot be combined with startAt or endAt");
                var (value, key) = ParseBound(equal);
                query = query.EqualTo(value, key);
            }
            if (get(StartAt) is { } startText) { var (value, key) = ParseBound(startText); query = query.StartAt(value, key); }
            if (get(EndAt) is { } endText) { var (value, key) = ParseBound(endText); query = query.EndAt(value, key); }
            var first = get(LimitToFirst);
            var last = get(LimitToLast);
            if (first is not null && last is not null) throw new QueryException("Only one of limitToFirst and limitToLast may be defined");
            if (first is not null) query = query.LimitToFirst(ParseLimit(first, LimitToFirst));
            if (last is not null) query = query.LimitToLast(ParseLimit(last, LimitToLast));
        }
        catch (ArgumentException e) { throw new QueryException(FirstSentence(e.Message)); }
        return query;
    }

    /// <summary>
    /// The text is JSON, so the quotes belong to it: "$key" in quotes is accepted, a bare $key is
    /// refused.
    /// </summary>
    private static Query ParseOrder(string text)
    {
        string name;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.String) throw new QueryException(BadOrderBy);
            name = doc.RootElement.GetString()!;
        }
        // InvalidOperationException: an escaped lone surrogate, valid JSON but no text.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw new QueryException(BadOrderBy); }
        switch (name)
        {
            case "$key": return Query.ByKey();
            case "$value": return Query.ByValue();
            case "$priority": return Query.ByPriority();
        }
        try
        {
            var path = DbPath.Parse(name);
            // Query.ByChild refuses the root too, but with an ArgumentException, and this method
            // runs outside the try in Parse that would translate it.
            if (path.IsRoot) throw new QueryException(BadOrderBy);
            return Query.ByChild(path);
        }
        catch (InvalidKeyException) { throw new QueryException(BadOrderBy); }
    }

    private static int ParseLimit(string text, string name)
    {
        // NumberStyles.None admits digits only, so "+5", " 5" and "1.0" fail, as does 2147483648,
        // which overflows an int. "0" parses and is caught by the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new QueryException($"{name} must be a positive integer");
        return n;
    }

    /// <summary>A JSON primitive, optionally followed by a comma and a JSON string naming the key for ties.</summary>
    private static (Node Value, string? Key) ParseBound(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowMultipleValues = true });
        Node value;
        try
        {
            if (!reader.Read()) throw new QueryException(NotPrimitive);
            value = reader.TokenType switch
            {
                JsonTokenType.String => Node.Leaf(reader.GetString()!),
                JsonTokenType.True => Node.Leaf(true),
                JsonTokenType.False => Node.Leaf(false),
                JsonTokenType.Null => Node.Null,
                JsonTokenType.Number => reader.TryGetInt64(out var l) ? Node.Leaf(l) : Number(reader.GetDouble()),
                _ => throw new QueryException(NotPrimitive),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { throw new QueryException(NotPrimitive); }
        // BytesConsumed counts UTF-8 bytes, so the remainder is cut from the byte array and not
        // from the string, where a non-ASCII value would shift the position. For 5,"b" one byte is
        // consumed and the rest is ,"b".
        var rest = Encoding.UTF8.GetString(bytes, (int)reader.BytesConsumed, bytes.Length - (int)reader.BytesConsumed).Trim();
        if (rest.Length == 0) return (value, null);
        if (rest[0] != ',') throw new QueryException(NotPrimitive);
        try
        {
            // Parsing the whole remainder refuses a missing key after the comma and anything that
            // follows the key.
            using var doc = JsonDocument.Parse(rest[1..]);
            if (doc.RootElement.ValueKind != JsonValueKind.String) throw new QueryException("A key name after a query value must be a JSON string");
            return (value, doc.RootElement.GetString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw new QueryException("A key name after a query value must be a JSON string"); }
    }

    private static Node Number(double d)
    {
        if (!double.IsFinite(d)) throw new QueryException(NotPrimitive);
        // Whole numbers in long range become longs, so 5.0 and 1e3 give the same leaves as 5 and
        // 1000. The upper limit is 2^63, one past long.MaxValue, hence the strict comparison;
        // -2^63 is long.MinValue itself and fits.
        return d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 ? Node.Leaf((long)d) : Node.Leaf(d);
    }

    private static string OrderText(Query query) => query.Order switch
    {
        QueryOrder.Key => "$key",
        QueryOrder.Value => "$value",
        QueryOrder.Priority => "$priority",
        _ => query.ChildPath.ToString(),
    };

    private static string BoundText(QueryBound bound)
    {
        // A bound at null is still a bound, so it is written out as null, unlike an absent one,
        // which Of omits.
        var text = bound.Value.IsNull ? "null" : bound.Value.ToJson();
        return bound.Key is null ? text : text + "," + Json(bound.Key);
    }

    private static string Json(string text)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        // The writer holds its output until it is flushed, so it must be disposed before
        // WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) writer.WriteStringValue(text);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Argument exceptions append " (Parameter 'x')"; the protocol's texts are one sentence.
    private static string FirstSentence(string message)
    {
        // "limitToFirst must be a positive integer (Parameter 'count')" is cut just before the
        // space and bracket; a message without that suffix is returned whole.
        var cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}
