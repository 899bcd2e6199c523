/*
 * Copies chosen SQLite tables out to JSON and back in. Write emits one object keyed by table name
 * and leaves the rows to TableRows.Write; Read walks such an object, checks its names against the
 * caller's list and the file's real columns, then inserts row by row. Value undoes the encoding
 * TableRows.Write chose, so the two must change together. Each public method opens its own
 * connection through Open and closes it before returning.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Moving;

/// <summary>
/// Tables of a data folder's SQLite file written out row by row as JSON and read back into the same tables of
/// another file: every column as stored, bytes as base64.
/// </summary>
public static class SqliteTables
{
    public static void Write(Utf8JsonWriter json, string file, IReadOnlyList<string> tables)
    {
        json.WriteStartObject();
        // A missing file gives an empty object, since a read-only open would fail on it.
        if (File.Exists(file))
        {
            using var connection = Open(file, SqliteOpenMode.ReadOnly);
            foreach (var table in tables)
            {
                json.WritePropertyName(table);
                using var select = connection.CreateCommand();
                // Ordering by position makes the row order follow the data, and needs a table of
                // at least two columns.
                select.CommandText = $"SELECT * FROM \"{table}\" ORDER BY 1, 2";
                using var rows = select.ExecuteReader();
                TableRows.Write(json, table, rows);
            }
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Adds the rows into the tables (made beforehand by the file's own store), in one transaction. Only the named
    /// tables and their own columns are written: the export file names nothing else.
    /// </summary>
    public static void Read(JsonElement dump, string file, IReadOnlyList<string> tables)
    {
        using var connection = Open(file, SqliteOpenMode.ReadWrite);
        // One transaction spans all tables, so an exception on any row skips Commit and disposal
        // rolls every insert back.
        using var transaction = connection.BeginTransaction();
        foreach (var table in dump.EnumerateObject())
        {
            // Names go into the SQL as text, because identifiers cannot be parameters, so this
            // check and the column check must come before the INSERT is built.
            if (!tables.Contains(table.Name)) throw new InvalidDataException($"The export names a table \"{table.Name}\" this server does not keep");
            var known = Columns(connection, table.Name);
            foreach (var row in table.Value.EnumerateArray())
            {
                using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                var columns = row.EnumerateObject().ToList();
                var unknown = columns.FindIndex(c => !known.Contains(c.Name));
                if (unknown >= 0) throw new InvalidDataException($"The export names a column \"{columns[unknown].Name}\" that {table.Name} does not have");
                // A row with a and b becomes INSERT INTO "t" ("a", "b") VALUES ($p0, $p1); columns
                // the row omits take their defaults.
                insert.CommandText = $"INSERT INTO \"{table.Name}\" ({string.Join(", ", columns.Select(c => $"\"{c.Name}\""))}) "
                    + $"VALUES ({string.Join(", ", columns.Select((_, i) => "$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))})";
                for (var i = 0; i < columns.Count; i++)
                    insert.Parameters.AddWithValue("$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Value(columns[i].Value));
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    private static HashSet<string> Columns(SqliteConnection connection, string table)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT name FROM pragma_table_info($table)";
        select.Parameters.AddWithValue("$table", table);
        using var rows = select.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (rows.Read()) names.Add(rows.GetString(0));
        return names;
    }

    /// <summary>Whether any of the tables holds a row.</summary>
    public static bool AnyRows(string file, IReadOnlyList<string> tables)
    {
        if (!File.Exists(file)) return false;
        using var connection = Open(file, SqliteOpenMode.ReadOnly);
        foreach (var table in tables)
        {
            using var count = connection.CreateCommand();
            count.CommandText = $"SELECT EXISTS (SELECT 1 FROM \"{table}\")";
            if (Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Integers are tried first: 7 binds as a long, 2.5 falls through to double. An object must
    /// hold base64 or GetProperty throws; booleans and arrays reach the last arm.
    /// </summary>
    private static object Value(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => DBNull.Value,
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number when value.TryGetInt64(out var l) => l,
        JsonValueKind.Number => value.GetDouble(),
        JsonValueKind.Object => value.GetProperty("base64").GetBytesFromBase64(),
        _ => throw new InvalidDataException("A column value is neither null, text, number nor bytes"),
    };

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        // Neither mode used here creates a missing file. Without pooling, disposing the connection
        // releases the file instead of keeping a handle open.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        return connection;
    }
}
