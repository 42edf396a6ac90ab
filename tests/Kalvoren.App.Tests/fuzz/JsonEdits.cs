/*
 * Damages or reshapes JSON text for fuzz tests, mostly by way of a JsonNode tree. A JsonEdit does
 * damage: ApplyAll parses once, hands the tree from one Apply to the next and serialises at the
 * end, while Apply lists the nodes with Collect, picks one by position and removes, renames or
 * replaces it. JsonRewrites.Apply changes the form but keeps the data, taking and returning text
 * so that rewrites can be chained. Choices come from generated numbers alone, so a case can be
 * replayed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Kalvoren.App.Tests.Fuzz;

public enum JsonEditKind
{
    Null,
    WrongScalar,
    OddNumber,
    EmptyObject,
    EmptyArray,
    Swap,
    Deep,
    Remove,
    Rename,
    HugeString,
    ManyCells,
    Layout,
}

/// <summary>
/// One change to a JSON tree: <see cref="At"/> picks a node in document order (0 to 1),
/// <see cref="Size"/> and <see cref="Pick"/> choose how much and what. Edits that leave the
/// dataset's values readable skip the members those depend on.
/// </summary>
public readonly record struct JsonEdit(JsonEditKind Kind, double At, int Size, int Pick)
{
    /// <summary>The members the values are read from (the summed dimension's index names the categories added up), and their parents.</summary>
    private static readonly string[] Essential = ["$.value", "$.dimension.geo.category.index", "$.dimension.lev_diff.category.index", "$.status", "$.id", "$.size"];
    /// <summary>
    /// Matched by exact path, unlike Essential, which also covers what lies below: $.dimension
    /// itself stays, yet $.dimension.geo.label may still be edited.
    /// </summary>
    private static readonly string[] Ancestors = ["$", "$.dimension", "$.dimension.geo", "$.dimension.geo.category", "$.dimension.lev_diff", "$.dimension.lev_diff.category"];

    private static readonly string[] OddNumbers = ["1e308", "-1e308", "1e400", "-0", "0.000001", "123456789012345678901234567890", "2147483647", "2147483648", "-2147483649", "-1", "4.5", "1E2", "0e0"];
    /// <summary>
    /// Suffixes that Rename puts after the old name. The empty one gives the same name again, which
    /// leaves the member removed.
    /// </summary>
    private static readonly string[] Names = ["", " ", "Value", "VALUE", "x", "\u0000", "é", "0", "-1", "id ", "__proto__"];
    private static readonly string[] LayoutIds = ["geo", "time", "freq", "unit", "lev_diff", "GEO", ""];
    private static readonly int[] LayoutSizes = [0, 1, 1, 2, 3, 32, 64, 65, int.MaxValue, int.MaxValue / 2, -1, 1 << 20];

    /// <summary>
    /// At can be exactly 1, which Apply has to clamp. Static initializers run from top to bottom,
    /// so this must stay above Sparing, which reads it.
    /// </summary>
    public static Gen<JsonEdit> Gen { get; } = CsCheck.Gen.Select(
        CsCheck.Gen.Enum<JsonEditKind>(), CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, 64], CsCheck.Gen.Int[0, 1 << 20],
        (kind, at, size, pick) => new JsonEdit(kind, at, size, pick));

    /// <summary>Edits that spare what the values are read from.</summary>
    public static Gen<JsonEdit> Sparing { get; } = Gen.Where(e => e.Kind is not (JsonEditKind.Layout or JsonEditKind.ManyCells));

    /// <summary>
    /// Each edit picks from the tree the earlier ones left and may return a new root, so its result
    /// has to be carried on.
    /// </summary>
    public static string ApplyAll(string json, IEnumerable<JsonEdit> edits, bool spare = false)
    {
        var root = JsonNode.Parse(json)!;
        foreach (var edit in edits) root = edit.Apply(root, spare);
        return root.ToJsonString(Writing);
    }

    /// <summary>Writes trees nested deeper than a reader takes.</summary>
    public static readonly JsonSerializerOptions Writing = new() { MaxDepth = 4096 };

    public JsonNode Apply(JsonNode root, bool spare)
    {
        // Layout ignores At and spare and overwrites id and size at the root, so Sparing has to
        // leave this kind out.
        if (Kind == JsonEditKind.Layout)
        {
            if (root is not JsonObject layout) return root;
            // The layout members, short or long, consistent with the cells or not.
            var (pick, count) = (Pick, 1 + Size % 5);
            var ids = Enumerable.Range(0, count).Select(i => LayoutIds[Mix(pick, i) % LayoutIds.Length]).ToArray();
            // Mostly with a geo axis, since without one the layout is not used.
            if (Size % 4 != 0) ids[Size / 4 % count] = "geo";
            // With Size 7 and Pick 14, count is 1 + 7 % 5 = 3, ids[7 / 4 % 3] = ids[1] becomes
            // geo, and three ids get four sizes, because 14 is divisible by 7.
            layout["id"] = new JsonArray(ids.Select(id => (JsonNode?)JsonValue.Create(id)).ToArray());
            layout["size"] = new JsonArray(Enumerable.Range(0, count + (pick % 7 == 0 ? 1 : 0)).Select(i => (JsonNode?)JsonValue.Create(LayoutSizes[Mix(pick, 100 + i) % LayoutSizes.Length])).ToArray());
            return root;
        }
        var nodes = new List<(JsonNode? Node, JsonNode? Parent, string? Name, int Index, string Path, int Depth)>();
        Collect(root, null, null, -1, "$", 0, nodes);
        // The added dot or bracket keeps $.id from matching $.idx as well. The root is among the
        // ancestors, so a sparing edit never replaces it.
        if (spare) nodes.RemoveAll(n => Ancestors.Contains(n.Path) || Essential.Any(e => n.Path == e || n.Path.StartsWith(e + ".", StringComparison.Ordinal) || n.Path.StartsWith(e + "[", StringComparison.Ordinal)));
        if (nodes.Count == 0) return root;
        // With 10 nodes, At 0.37 gives node 3; At 1 gives 10, which is cut to the last index, 9.
        var (node, parent, name, index, _, depth) = nodes[(int)Math.Min(nodes.Count - 1, Math.Floor(At * nodes.Count))];

        if (Kind == JsonEditKind.Remove || Kind == JsonEditKind.Rename)
        {
            if (parent is JsonObject o && name != null)
            {
                // Removal comes first for both kinds: if the new name equals the old, is taken, or
                // is reserved while sparing, the member stays removed.
                o.Remove(name);
                if (Kind == JsonEditKind.Rename)
                {
                    var renamed = name + Names[Pick % Names.Length];
                    if (renamed != name && !o.ContainsKey(renamed) && !(spare && Reserved(renamed))) o[renamed] = node?.DeepClone();
                }
            }
            else if (parent is JsonArray a && Kind == JsonEditKind.Remove) a.RemoveAt(index);
            return root;
        }

        // A node that already has a parent cannot be put elsewhere in a tree, so kinds that reuse
        // the picked node work on clones. The last arm is ManyCells, since Layout, Remove and
        // Rename have returned by now.
        var replacement = Kind switch
        {
            JsonEditKind.Null => null,
            JsonEditKind.WrongScalar => (Pick % 4) switch
            {
                0 => JsonValue.Create("1.5"),
                1 => JsonValue.Create(Pick % 2 == 0),
                2 => JsonValue.Create(Size),
                _ => JsonValue.Create(""),
            },
            JsonEditKind.OddNumber => JsonNode.Parse(OddNumbers[Pick % OddNumbers.Length]),
            JsonEditKind.EmptyObject => new JsonObject(),
            JsonEditKind.EmptyArray => new JsonArray(),
            JsonEditKind.Swap => Swap(node),
            // Nesting deeper than the reader takes (64 levels) when not sparing; within it when sparing.
            JsonEditKind.Deep => Wrap(node?.DeepClone(), spare ? Math.Min(Size % 48, Math.Max(0, MaxSparedDepth - depth - Height(node))) : Size * (1 + Pick % 4)),
            JsonEditKind.HugeString => JsonValue.Create(new string((char)('a' + Pick % 26), (1 + Size % 16) * 128 * 1024)),
            _ => new JsonArray(Enumerable.Range(0, 1000 * (1 + Size)).Select(i => (JsonNode?)JsonValue.Create(i * 0.5)).ToArray()),
        };
        // The root has no parent to write into. A JSON null is a C# null here, on which
        // ToJsonString could not be called, so 0 is used.
        if (parent == null) return replacement ?? JsonValue.Create(0);
        if (parent is JsonObject obj) obj[name!] = replacement;
        else ((JsonArray)parent)[index] = replacement;
        return root;
    }

    /// <summary>
    /// Depth counts the containers above a node and Height those within it, so their sum plus the
    /// wraps is the final nesting. At depth 3 and height 20, at most 56 - 3 - 20 = 33 wraps are
    /// added, even if Size asks for 40.
    /// </summary>
    private const int MaxSparedDepth = 56;

    /// <summary>Well-spread non-negative numbers from one pick, one per slot.</summary>
    private static int Mix(int pick, int slot) => (int)(unchecked((uint)pick * 2654435761u + (uint)slot * 0x9E3779B9u) >> 9);

    private static int Height(JsonNode? node) => node switch
    {
        JsonObject o => 1 + o.Select(p => Height(p.Value)).DefaultIfEmpty(0).Max(),
        JsonArray a => 1 + a.Select(Height).DefaultIfEmpty(0).Max(),
        _ => 0,
    };

    private static bool Reserved(string name) => name is "value" or "status" or "dimension" or "id" or "size" or "geo" or "category" or "index";

    /// <summary>
    /// Children still belong to the old container, hence the clones. {"a":1,"b":2} becomes [1,2],
    /// [5,6] becomes {"0":5,"1":6}, and a scalar or null becomes an array of one.
    /// </summary>
    private static JsonNode? Swap(JsonNode? node) => node switch
    {
        JsonObject o => new JsonArray(o.Select(p => p.Value?.DeepClone()).ToArray()),
        JsonArray a => new JsonObject(a.Select((item, i) => KeyValuePair.Create(i.ToString(CultureInfo.InvariantCulture), item?.DeepClone()))),
        _ => new JsonArray(node?.DeepClone()),
    };

    /// <summary>
    /// Builds from the inside out, so node must have no parent. With an even Pick and three levels,
    /// 7 becomes [{"a":[7]}].
    /// </summary>
    private JsonNode? Wrap(JsonNode? node, int levels)
    {
        for (var i = 0; i < levels; i++)
            node = (Pick + i) % 2 == 0 ? new JsonArray(node) : new JsonObject { ["a"] = node };
        return node;
    }

    /// <summary>
    /// Adds a node before its children, so the root is entry 0. Object members carry a name and
    /// index -1, array items an index and no name; JSON nulls are listed too.
    /// </summary>
    private static void Collect(JsonNode? node, JsonNode? parent, string? name, int index, string path, int depth,
        List<(JsonNode?, JsonNode?, string?, int, string, int)> nodes)
    {
        nodes.Add((node, parent, name, index, path, depth));
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o) Collect(child, o, key, -1, path + "." + key, depth + 1, nodes);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Collect(a[i], a, null, i, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1, nodes);
                break;
        }
    }
}

/// <summary>Rewrites of a dataset that mean the same to a reader of JSON-stat.</summary>
public enum SameMeaning
{
    ValuesAsArray,
    ValuesAsMap,
    IndexAsArray,
    IndexAsMap,
    Reorder,
    Indented,
    EscapedNames,
    WhitespaceEverywhere,
}

/// <summary>
/// Indenting, escaping and whitespace return early; the other kinds change a tree. A rewrite whose
/// starting form is absent, such as ValuesAsArray on an array, gives the same data back.
/// </summary>
public static class JsonRewrites
{
    public static Gen<(SameMeaning Kind, int Pick)> Gen { get; } = CsCheck.Gen.Select(CsCheck.Gen.Enum<SameMeaning>(), CsCheck.Gen.Int[0, 1 << 20]);

    public static string Apply(string json, (SameMeaning Kind, int Pick) rewrite)
    {
        var (kind, pick) = rewrite;
        switch (kind)
        {
            case SameMeaning.Indented:
                return JsonNode.Parse(json)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            case SameMeaning.EscapedNames:
                return json.Replace("\"value\":", "\"\\u0076alue\":", StringComparison.Ordinal)
                    .Replace("\"index\":", "\"ind\\u0065x\":", StringComparison.Ordinal)
                    .Replace("\"geo\":", "\"\\u0067eo\":", StringComparison.Ordinal);
            case SameMeaning.WhitespaceEverywhere:
                // Outside strings only: between every token.
                var sb = new StringBuilder(json.Length * 2);
                var inString = false;
                var ws = new[] { " ", "\n", "\r\n", "\t", "  \r" };
                for (var i = 0; i < json.Length; i++)
                {
                    var c = json[i];
                    sb.Append(c);
                    if (inString)
                    {
                        // The character after a backslash is copied without being looked at, so an
                        // escaped quote does not end the string.
                        if (c == '\\') sb.Append(json[++i]);
                        else if (c == '"') inString = false;
                        continue;
                    }
                    if (c == '"') inString = true;
                    else if (c is ',' or ':' or '{' or '[') sb.Append(ws[(pick + i) % ws.Length]);
                }
                return sb.ToString();
        }
        var root = JsonNode.Parse(json)!.AsObject();
        switch (kind)
        {
            case SameMeaning.ValuesAsArray when root["value"] is JsonObject map:
            {
                var cells = map.ToDictionary(p => int.Parse(p.Key, CultureInfo.InvariantCulture), p => p.Value);
                // The array must reach the highest key: {"0":1,"3":2} gives length 4 and
                // [1,null,null,2]. Max would throw on an empty map.
                var length = cells.Count == 0 ? 0 : cells.Keys.Max() + 1;
                var array = new JsonArray();
                for (var i = 0; i < length; i++) array.Add(cells.TryGetValue(i, out var v) ? v?.DeepClone() : null);
                root["value"] = array;
                break;
            }
            case SameMeaning.ValuesAsMap when root["value"] is JsonArray list:
            {
                // A null cell is left out, so a missing value becomes a missing key: [1,null,2]
                // gives {"0":1,"2":2}.
                var map2 = new JsonObject();
                for (var i = 0; i < list.Count; i++)
                    if (list[i] != null) map2[i.ToString(CultureInfo.InvariantCulture)] = list[i]!.DeepClone();
                root["value"] = map2;
                break;
            }
            case SameMeaning.IndexAsArray when (root["dimension"]?["geo"]?["category"]) is JsonObject category && category["index"] is JsonObject index:
            {
                // A list gives positions by order alone, so codes are sorted by position first:
                // {"DE":1,"FR":0} becomes ["FR","DE"], while {"DE":0,"FR":2} has a gap and stays a
                // map.
                var ordered = index.OrderBy(p => p.Value!.GetValue<int>()).ToList();
                // Only a dense index can be written as a list of codes.
                if (ordered.Select((p, i) => p.Value!.GetValue<int>() == i).All(x => x))
                    category["index"] = new JsonArray(ordered.Select(p => (JsonNode?)JsonValue.Create(p.Key)).ToArray());
                break;
            }
            case SameMeaning.IndexAsMap when (root["dimension"]?["geo"]?["category"]) is JsonObject category2 && category2["index"] is JsonArray codes:
            {
                var map3 = new JsonObject();
                for (var i = 0; i < codes.Count; i++)
                {
                    var code = codes[i]!.GetValue<string>();
                    if (!map3.ContainsKey(code)) map3[code] = i;
                }
                category2["index"] = map3;
                break;
            }
            case SameMeaning.Reorder:
            {
                // Cloned because the members still belong to root. Only the top level is
                // reordered, by 16 bits of the hash mixed with pick, then by name where those are
                // equal.
                var members = root.Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone())).ToList();
                // A hash of our own: the runtime's string hash differs between runs, and a case must replay.
                var shuffled = members.OrderBy(m => (m.Key.Aggregate(17, (h, c) => h * 31 + c) ^ pick) & 0xFFFF).ThenBy(m => m.Key, StringComparer.Ordinal);
                return new JsonObject(shuffled).ToJsonString();
            }
        }
        return root.ToJsonString();
    }
}
