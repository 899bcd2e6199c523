/*
 * Copies whole PostgreSQL tables to JSON and back for Deployment, and tells whether they hold
 * rows. The tables argument maps each name used in the export to the table in the shared store, so
 * an export can go into either kind of store. Write leaves the form of the rows to TableRows. Read
 * checks each table and column name against what the database has, inserts row by row and commits
 * once at the end, so a failure on the way leaves no rows behind.
 */
using System.Text.Json;
using Npgsql;

namespace Zunda.Server.Moving;

/// <summary>
/// The shared store's tables written out in the same JSON as <see cref="SqliteTables"/> (named as the data folder's
/// tables are, every column as stored, bytes as base64), and read back.
/// </summary>
public static class PostgresTables
{
    public static void Write(Utf8JsonWriter json, NpgsqlDataSource source, IReadOnlyDictionary<string, string> tables)
    {
        json.WriteStartObject();
        foreach (var (name, table) in tables)
        {
            json.WritePropertyName(name);
            // Sorting by the first two columns gives a steady row order; each table passed here
            // needs at least two columns.
            using var select = source.CreateCommand($"SELECT * FROM {table} ORDER BY 1, 2");
            using var rows = select.ExecuteReader();
            TableRows.Write(json, table, rows);
        }
        json.WriteEndObject();
    }

    /// <summary>Adds the rows in one transaction; only the named tables and their own columns, as the export names nothing else.</summary>
    public static void Read(JsonElement dump, NpgsqlDataSource source, IReadOnlyDictionary<string, string> tables)
    {
        using var connection = source.OpenConnection();
        // Leaving the method by an exception disposes the transaction without a commit, which
        // rolls the inserts back.
        using var transaction = connection.BeginTransaction();
        foreach (var entry in dump.EnumerateObject())
        {
            // Table and column names can't be sent as parameters and end up in the SQL text, so
            // the table comes from the map and each column must be one the database lists.
            if (!tables.TryGetValue(entry.Name, out var table))
                throw new InvalidDataException($"The export names a table \"{entry.Name}\" this server does not keep");
            // The types steer how Value binds numbers. An id column also has its sequence moved
            // once the rows are in: with a highest id of 41, the next one given out is 42.
            var known = Columns(connection, transaction, table);
            foreach (var row in entry.Value.EnumerateArray())
            {
                var columns = row.EnumerateObject().ToList();
                var unknown = columns.FindIndex(c => !known.ContainsKey(c.Name));
                if (unknown >= 0) throw new InvalidDataException($"The export names a column \"{columns[unknown].Name}\" that {entry.Name} does not have");
                // Built anew for each row, because rows may name different columns; one left out
                // gets the table's default. Three columns give the placeholders $1, $2, $3.
                using var insert = new NpgsqlCommand(
                    $"INSERT INTO {table} ({string.Join(", ", columns.Select(c => c.Name))}) VALUES ({string.Join(", ", columns.Select((_, i) => "$" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))})",
                    connection, transaction);
                // Parameters are matched by position, so they must be added in the same order as
                // the column names above.
                foreach (var column in columns) insert.Parameters.Add(new NpgsqlParameter { Value = Value(column.Value, known[column.Name]) });
                insert.ExecuteNonQuery();
            }
            // Numbers given out from here on follow the ones brought in.
            if (known.ContainsKey("id"))
                using (var next = new NpgsqlCommand($"SELECT setval(pg_get_serial_sequence('{table}', 'id'), GREATEST((SELECT max(id) FROM {table}), 1))", connection, transaction))
                    next.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public static bool AnyRows(NpgsqlDataSource source, IReadOnlyDictionary<string, string> tables)
    {
        foreach (var table in tables.Values)
        {
            using var any = source.CreateCommand($"SELECT EXISTS (SELECT 1 FROM {table})");
            // EXISTS returns one boolean even for an empty table, so the cast holds.
            if ((bool)any.ExecuteScalar()!) return true;
        }
        return false;
    }

    private static Dictionary<string, string> Columns(NpgsqlConnection connection, NpgsqlTransaction transaction, string table)
    {
        using var select = new NpgsqlCommand("SELECT column_name, data_type FROM information_schema.columns WHERE table_name = $1", connection, transaction);
        select.Parameters.Add(new NpgsqlParameter { Value = table });
        // The reader is closed when the method returns; the connection can't run the inserts while
        // it is open.
        using var rows = select.ExecuteReader();
        var columns = new Dictionary<string, string>(StringComparer.Ordinal);
        while (rows.Read()) columns[rows.GetString(0)] = rows.GetString(1);
        return columns;
    }

    /// <summary>
    /// A 5 becomes an int for an integer column and a long for others, while 1.5 becomes a double.
    /// Bytes arrive as an object with a "base64" property; true, false and arrays are refused.
    /// </summary>
    private static object Value(JsonElement value, string type) => value.ValueKind switch
    {
        JsonValueKind.Null => DBNull.Value,
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number when type == "integer" => value.GetInt32(),
        JsonValueKind.Number when value.TryGetInt64(out var l) => l,
        JsonValueKind.Number => value.GetDouble(),
        JsonValueKind.Object => value.GetProperty("base64").GetBytesFromBase64(),
        _ => throw new InvalidDataException("A column value is neither null, text, number nor bytes"),
    };
}
