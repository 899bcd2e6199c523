/*
 * Streams a data reader's rows straight into a JSON writer, one object per row with column names
 * as keys, choosing the JSON form from each value's runtime type; SqliteTables.Write supplies the
 * reader and SqliteTables.Read reverses the forms.
 */
using System.Data.Common;
using System.Text.Json;

namespace Zunda.Server.Moving;

/// <summary>One table's rows as a JSON array of objects: every column as stored, bytes as {"base64": …}.</summary>
internal static class TableRows
{
    public static void Write(Utf8JsonWriter json, string table, DbDataReader rows)
    {
        json.WriteStartArray();
        while (rows.Read())
        {
            json.WriteStartObject();
            for (var i = 0; i < rows.FieldCount; i++)
            {
                json.WritePropertyName(rows.GetName(i));
                switch (rows.GetValue(i))
                {
                    case DBNull: json.WriteNullValue(); break;
                    case long l: json.WriteNumberValue(l); break;
                    case int n: json.WriteNumberValue(n); break;
                    case double d: json.WriteNumberValue(d); break;
                    case string s: json.WriteStringValue(s); break;
                    // The wrapping object tells bytes from text, as both would otherwise be JSON
                    // strings.
                    case byte[] b:
                        json.WriteStartObject();
                        json.WriteBase64String("base64", b);
                        json.WriteEndObject();
                        break;
                    // Failing here stops the export instead of writing a form the import could not
                    // turn back.
                    case var other: throw new InvalidDataException($"{table}: a value of type {other.GetType().Name}");
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
