/*
 * Reads a tile from the outside in: Decode finds the layers, Layer collects the key and value
 * tables and then hands each feature to Feature. Feature resolves its tags, asks Kind what to draw
 * it as, and has Parts unpack the geometry, which it converts to fixed-point world units. Results
 * are appended to the caller's list, and features of unwanted kinds are dropped.
 * InvalidDataException reports broken data, leaving features already added in the list.
 */
namespace Zunda.Server.Maps;

/// <summary>
/// Decodes a Mapbox vector tile (protobuf: layers of features with tag pairs and command-encoded geometry)
/// into street map features, by the OpenMapTiles layer names and their "class" and "name" values.
/// </summary>
internal static class MvtDecoder
{
    /// <summary>
    /// z, tx and ty place the tile in the world; zoom only decides which kinds are shown and may
    /// differ from z.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> tile, int z, int tx, int ty, int zoom, List<Feature> into)
    {
        var r = new ProtoReader(tile);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            if (field == 3 && wire == 2) Layer(r.Bytes(), z, tx, ty, zoom, into); else r.Skip(wire);
        }
    }

    private static void Layer(ReadOnlySpan<byte> layer, int z, int tx, int ty, int zoom, List<Feature> into)
    {
        string name = "";
        // Applies when the layer states no extent, the number of units along a tile's side.
        uint extent = 4096;
        var keys = new List<string>();
        var values = new List<string>();
        // Features are kept as byte ranges until the layer is read through, because their tags
        // index keys and values that may come after them.
        var features = new List<(int Start, int Length)>();
        var r = new ProtoReader(layer);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            switch (field)
            {
                case 1 when wire == 2: name = r.String(); break;
                // Bytes leaves the reader just past the payload, so its start is found by going
                // back: a payload of 20 bytes ending at 50 starts at 30.
                case 2 when wire == 2: int length = r.Bytes().Length; features.Add((r.Position - length, length)); break;
                case 3 when wire == 2: keys.Add(r.String()); break;
                case 4 when wire == 2: values.Add(Value(r.Bytes())); break;
                case 5 when wire == 0: extent = (uint)r.Varint(); break;
                default: r.Skip(wire); break;
            }
        }
        // Feature divides by the extent when scaling.
        if (extent == 0) throw new InvalidDataException("layer with extent 0");
        foreach (var (start, length) in features)
            Feature(layer.Slice(start, length), name, keys, values, extent, z, tx, ty, zoom, into);
    }

    /// <summary>
    /// Values that are not strings still take a slot in the list as empty text, since tags refer to
    /// values by index.
    /// </summary>
    private static string Value(ReadOnlySpan<byte> value)
    {
        var r = new ProtoReader(value);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            if (field == 1 && wire == 2) return r.String();
            r.Skip(wire);
        }
        return ""; // numbers and flags: no layer read here needs them
    }

    private static void Feature(ReadOnlySpan<byte> data, string layer, List<string> keys, List<string> values, uint extent,
        int z, int tx, int ty, int zoom, List<Feature> into)
    {
        string? cls = null, name = null;
        // The commands are kept raw until the whole feature is read, as the type that steers their
        // decoding may come after them.
        var geometry = new List<uint>();
        int type = 0;
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            if (field == 2 && wire == 2)
            {
                var tags = new ProtoReader(r.Bytes());
                while (!tags.End)
                {
                    // Tags come in pairs: an index into the layer's keys, then one into its
                    // values.
                    int k = (int)tags.Varint(), v = (int)tags.Varint();
                    if (k >= keys.Count || v >= values.Count) throw new InvalidDataException("tag index out of range");
                    if (keys[k] == "class") cls = values[v];
                    else if (keys[k] == "name") name = values[v];
                }
            }
            else if (field == 3 && wire == 0) type = (int)r.Varint();
            else if (field == 4 && wire == 2)
            {
                var g = new ProtoReader(r.Bytes());
                while (!g.End) geometry.Add((uint)g.Varint());
            }
            else r.Skip(wire);
        }
        var (kind, nameOnly) = Kind(layer, cls);
        if (kind is not { } k2 || StreetKinds.MinZoom(k2) > zoom) return;
        // A place is shown only by its name, so one without a name is dropped.
        if (StreetKinds.IsPlace(k2) && name is null) return;
        // The world is extent × 2^z units wide. At z 1, tx 1 and extent 4096, a local x of 2048
        // gives (4096 + 2048) / 8192 = 0.75.
        double scale = 1.0 / ((double)extent * (1L << z));
        foreach (var part in Parts(geometry, type))
        {
            var points = new int[part.Count];
            for (int i = 0; i < part.Count; i += 2)
            {
                points[i] = StreetImport.ToFixed((tx * (double)extent + part[i]) * scale);
                points[i + 1] = StreetImport.ToFixed((ty * (double)extent + part[i + 1]) * scale);
            }
            // Lengths count coordinates, not points: a place needs one point (2), everything else
            // at least two (4).
            if (points.Length >= (StreetKinds.IsPlace(k2) ? 2 : 4)) into.Add(new Feature(k2, name, points, nameOnly));
        }
    }

    /// <summary>
    /// A null kind makes the caller drop the feature. Road names get the kind of their road, so
    /// both appear from the same zoom; water, waterways, parks and buildings need no class.
    /// </summary>
    private static (StreetKind?, bool) Kind(string layer, string? cls) => layer switch
    {
        "transportation" => (Road(cls), false),
        "transportation_name" => (Road(cls), true),
        "water" => (StreetKind.Water, false),
        "waterway" => (StreetKind.River, false),
        "park" => (StreetKind.Park, false),
        "landcover" when cls is "grass" or "wood" => (StreetKind.Park, false),
        "building" => (StreetKind.Building, false),
        "place" => (cls switch
        {
            "city" => StreetKind.City,
            "town" => StreetKind.Town,
            "village" or "suburb" or "neighbourhood" or "quarter" or "hamlet" => StreetKind.Suburb,
            _ => null,
        }, false),
        _ => (null, false),
    };

    private static StreetKind? Road(string? cls) => cls switch
    {
        "motorway" or "trunk" => StreetKind.Motorway,
        "primary" => StreetKind.Primary,
        "secondary" or "tertiary" => StreetKind.Secondary,
        "minor" => StreetKind.Street,
        "service" or "track" => StreetKind.Minor,
        "path" => StreetKind.Path,
        _ => null,
    };

    /// <summary>The geometry's lines, rings or points in tile units: MoveTo (1), LineTo (2), ClosePath (7), zigzag deltas.</summary>
    private static List<List<int>> Parts(List<uint> commands, int type)
    {
        var parts = new List<List<int>>();
        List<int>? current = null;
        // The cursor carries on across commands and parts, because each delta counts from the last
        // point, even one in the previous part.
        int x = 0, y = 0, i = 0;
        while (i < commands.Count)
        {
            uint command = commands[i++];
            // The low three bits hold the command and the rest its repeat count: 9 is one MoveTo,
            // 18 two LineTo, 15 one ClosePath.
            uint id = command & 7, count = command >> 3;
            if (id == 7)
            {
                // A ring is closed by repeating its first point. ClosePath has no parameters and
                // leaves the cursor where it was.
                if (current is { Count: >= 2 }) { current.Add(current[0]); current.Add(current[1]); }
                continue;
            }
            if (id != 1 && id != 2) throw new InvalidDataException($"unknown geometry command {id}");
            for (uint c = 0; c < count; c++)
            {
                if (i + 1 >= commands.Count) throw new InvalidDataException("geometry ends inside a command");
                x += Zigzag(commands[i++]);
                y += Zigzag(commands[i++]);
                // Each MoveTo point starts a new line or ring, but in a point feature (type 1) all
                // points gather in one part.
                if (id == 1 && (type != 1 || current is null)) parts.Add(current = []);
                current!.Add(x); current.Add(y);
            }
        }
        return parts;
    }

    /// <summary>
    /// Undoes the folding of signs into the lowest bit: 0, 1, 2, 3 become 0, -1, 1, -2.
    /// </summary>
    private static int Zigzag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}
