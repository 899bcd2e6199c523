/*
 * Keeps one JSON tree and two tables of REST query texts: those with the children they must keep,
 * and those with the error text they must raise. A theory takes row names from Names, then calls
 * Find to get the node, query and keys back, so row names must be unique. Refused queries need no
 * lookup, since RefusedQueries passes both strings. The expected keys follow from the values in
 * Data and stand in the query's order, so an edit to the tree can change several rows, and a test
 * that reads keys in database order has to sort them first.
 */
namespace Zunda.Realtime.Tests.Contract;

/// <summary>
/// Queries with the children the hosted database answers them with, most from its documented examples over the
/// dinosaur facts. Each row is the REST form; the engines' tests build the same query from it.
/// </summary>
public static class QueryCases
{
    /// <summary>
    /// Rows depend on particular values here. Linhenykus and pterodactyl tie on height 0.6, so
    /// startAt=0.6,"pterodactyl" with limitToFirst=2 skips linhenykus, the earlier key, and goes on
    /// to lambeosaurus at 2.1. Linhenykus is also the one dinosaur without dimensions, so its
    /// nested height counts as null: it sorts first and alone passes endAt=null. In mixed, values
    /// rank false, true, numbers, strings, objects. In numbered, "10" follows "2" because both
    /// compare as numbers, while "01" is a separate key after "1", so a range from "1" to "1"
    /// leaves it out.
    /// </summary>
    public const string Data = """
    {
      "dinosaurs": {
        "bruhathkayosaurus": { "appeared": -70000000, "height": 25, "length": 44, "order": "saurischia", "weight": 135000, "dimensions": { "height": 25 } },
        "lambeosaurus": { "appeared": -76000000, "height": 2.1, "length": 12.5, "order": "ornithischia", "weight": 5000, "dimensions": { "height": 2.1 } },
        "linhenykus": { "appeared": -85000000, "height": 0.6, "length": 1, "order": "theropoda", "weight": 3 },
        "pterodactyl": { "appeared": -150000000, "height": 0.6, "length": 0.8, "order": "pterosauria", "weight": 2, "dimensions": { "height": 0.6 } },
        "stegosaurus": { "appeared": -155000000, "height": 4, "length": 9, "order": "ornithischia", "weight": 2500, "dimensions": { "height": 4 } },
        "triceratops": { "appeared": -68000000, "height": 3, "length": 8, "order": "ornithischia", "weight": 11000, "dimensions": { "height": 3 } }
      },
      "scores": { "bruhathkayosaurus": 55, "lambeosaurus": 21, "linhenykus": 80, "pterodactyl": 93, "stegosaurus": 5, "triceratops": 22 },
      "mixed": { "f": false, "t": true, "n1": -1, "n2": 2.5, "n3": 10, "s1": "a", "s2": "b", "o1": { "x": 1 }, "o2": { "y": 2 } },
      "numbered": { "1": "one", "2": "two", "10": "ten", "-3": "minus three", "01": "zero one", "a": "letter" }
    }
    """;

    /// <summary>Name, node below the test's root, REST query text, kept children (in the query's order).</summary>
    public static readonly (string Name, string Node, string Query, string[] Keys)[] Rows =
    [
        ("child from 3", "dinosaurs", "orderBy=\"height\"&startAt=3", ["triceratops", "stegosaurus", "bruhathkayosaurus"]),
        ("key range a..m", "dinosaurs", "orderBy=\"$key\"&startAt=\"a\"&endAt=\"m\"", ["bruhathkayosaurus", "lambeosaurus", "linhenykus"]),
        ("key prefix", "dinosaurs", "orderBy=\"$key\"&startAt=\"l\"&endAt=\"l\uf8ff\"", ["lambeosaurus", "linhenykus"]),
        ("value from 50", "scores", "orderBy=\"$value\"&startAt=50", ["bruhathkayosaurus", "linhenykus", "pterodactyl"]),
        ("value last 3", "scores", "orderBy=\"$value\"&limitToLast=3", ["bruhathkayosaurus", "linhenykus", "pterodactyl"]),
        ("child last 2", "dinosaurs", "orderBy=\"weight\"&limitToLast=2", ["triceratops", "bruhathkayosaurus"]),
        ("key first 2", "dinosaurs", "orderBy=\"$key\"&limitToFirst=2", ["bruhathkayosaurus", "lambeosaurus"]),
        ("child equal", "dinosaurs", "orderBy=\"height\"&equalTo=25", ["bruhathkayosaurus"]),
        ("child string equal", "dinosaurs", "orderBy=\"order\"&equalTo=\"ornithischia\"", ["lambeosaurus", "stegosaurus", "triceratops"]),
        ("child string range", "dinosaurs", "orderBy=\"order\"&startAt=\"p\"&endAt=\"t\"", ["pterodactyl", "bruhathkayosaurus"]),
        ("nested child, missing first", "dinosaurs", "orderBy=\"dimensions/height\"&limitToFirst=2", ["linhenykus", "pterodactyl"]),
        ("nested child missing only", "dinosaurs", "orderBy=\"dimensions/height\"&endAt=null", ["linhenykus"]),
        ("tie: start at key", "dinosaurs", "orderBy=\"height\"&startAt=0.6,\"pterodactyl\"&limitToFirst=2", ["pterodactyl", "lambeosaurus"]),
        ("tie: end at key", "dinosaurs", "orderBy=\"height\"&endAt=0.6,\"linhenykus\"", ["linhenykus"]),
        ("tie: equal with key", "dinosaurs", "orderBy=\"height\"&equalTo=0.6,\"pterodactyl\"", ["pterodactyl"]),
        ("ties by key", "dinosaurs", "orderBy=\"height\"&limitToFirst=3", ["linhenykus", "pterodactyl", "lambeosaurus"]),
        ("types in order", "mixed", "orderBy=\"$value\"&limitToFirst=4", ["f", "t", "n1", "n2"]),
        ("from true", "mixed", "orderBy=\"$value\"&startAt=true&limitToFirst=2", ["t", "n1"]),
        ("strings then objects", "mixed", "orderBy=\"$value\"&startAt=\"a\"", ["s1", "s2", "o1", "o2"]),
        ("numbers only", "mixed", "orderBy=\"$value\"&startAt=-100&endAt=100", ["n1", "n2", "n3"]),
        ("false only", "mixed", "orderBy=\"$value\"&endAt=false", ["f"]),
        ("objects last", "mixed", "orderBy=\"$value\"&limitToLast=2", ["o1", "o2"]),
        ("number keys numerically", "numbered", "orderBy=\"$key\"&startAt=\"2\"", ["2", "10", "a"]),
        ("number keys last", "numbered", "orderBy=\"$key\"&endAt=\"99\"&limitToLast=2", ["2", "10"]),
        ("shorter key first", "numbered", "orderBy=\"$key\"&startAt=\"1\"&endAt=\"1\"", ["1"]),
        ("priority: none, by key", "numbered", "orderBy=\"$priority\"&limitToFirst=2", ["-3", "1"]),
        ("range past the end", "scores", "orderBy=\"$value\"&startAt=1000", []),
        ("reversed range", "scores", "orderBy=\"$value\"&startAt=50&endAt=10", []),
        ("limit above count", "scores", "orderBy=\"$key\"&limitToLast=100", ["bruhathkayosaurus", "lambeosaurus", "linhenykus", "pterodactyl", "stegosaurus", "triceratops"]),
        ("missing node", "nothing", "orderBy=\"$key\"&limitToFirst=1", []),
    ];

    /// <summary>
    /// Wraps each name in a one-element array, because xUnit spreads the array over the theory's
    /// parameters. The test thus takes a single string and fetches the rest through Find. A new
    /// entry in Rows becomes a test case with no other change.
    /// </summary>
    public static IEnumerable<object[]> Names => Rows.Select(r => new object[] { r.Name });

    /// <summary>
    /// Single throws when no row matches and also when two do, so a duplicated name stops its tests
    /// rather than quietly checking the first row twice. The match is exact, including case and
    /// punctuation.
    /// </summary>
    public static (string Name, string Node, string Query, string[] Keys) Find(string name) => Rows.Single(r => r.Name == name);

    /// <summary>Queries every engine refuses, with the server's 400 text.</summary>
    public static readonly (string Query, string Error)[] Refused =
    [
        ("limitToFirst=2", "orderBy must be defined when other query parameters are defined"),
        ("startAt=3", "orderBy must be defined when other query parameters are defined"),
        ("orderBy=height", "orderBy must be a valid JSON encoded path"),
        ("orderBy=\"\"&limitToFirst=1", "orderBy must be a valid JSON encoded path"),
        ("orderBy=\"a.b\"", "orderBy must be a valid JSON encoded path"),
        ("orderBy=\"height\"&startAt=abc", "Constraint index field must be a JSON primitive"),
        ("orderBy=\"height\"&startAt={\"a\":1}", "Constraint index field must be a JSON primitive"),
        ("orderBy=\"$key\"&startAt=3", "When ordering by key, startAt takes a string"),
        ("orderBy=\"$key\"&limitToFirst=0", "limitToFirst must be a positive integer"),
        ("orderBy=\"$key\"&limitToLast=-1", "limitToLast must be a positive integer"),
        ("orderBy=\"$key\"&limitToFirst=1&limitToLast=1", "Only one of limitToFirst and limitToLast may be defined"),
        ("orderBy=\"height\"&equalTo=1&startAt=0", "equalTo cannot be combined with startAt or endAt"),
        ("orderBy=\"$key\"&shallow=true", "Mixing shallow with other query parameters is not supported"),
    ];

    /// <summary>
    /// Yields the query first and the error second, so a theory fed from here needs two string
    /// parameters in that order.
    /// </summary>
    public static IEnumerable<object[]> RefusedQueries => Refused.Select(r => new object[] { r.Query, r.Error });
}
