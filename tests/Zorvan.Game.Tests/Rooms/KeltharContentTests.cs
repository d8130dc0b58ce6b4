/*
 * Compares the temple's drawings, values.json, solution tables, sound files and source code as
 * they lie in the repository, not as copies in the test output. Repository finds the root, and the
 * paths of the other helpers hang from it. For the puzzle values, Marks collects what the SVG
 * files claim to draw and Check holds each mark against values.json, after which the same JSON is
 * compared with KeltharValues. The sound test matches effect names in the source against clip
 * names, and the glow test measures shapes against the overlay's viewBox. Each reads its files
 * afresh, so no order of tests is needed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Zorvan.fun.Kelthar;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>
/// The temple's content against itself: every value a picture draws (marked data-puzzle / data-value)
/// is the value of values.json, the room's code solves with those values, and every effect the code
/// plays is a clip of the room's or the common sound pack.
/// </summary>
public sealed partial class KeltharContentTests
{
    /// <summary>
    /// Climbs from the test output folder until a folder holds Zorvan.sln. Past the drive's root
    /// Parent is null, which ends the loop and fails the assertion with a readable message.
    /// </summary>
    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "The repository (Zorvan.sln) is not above the test output.");
        return dir!.FullName;
    }

    private static string Room => Path.Combine(Repository(), "game", "content", "rooms", "kelthar");

    /// <summary>
    /// The document is not disposed here, because the returned element reads from it and would
    /// throw once it was.
    /// </summary>
    private static JsonElement Values() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Room, "values.json"))).RootElement;

    /// <summary>
    /// A value that is not a whole number throws, so a malformed values.json fails the test instead
    /// of being read as 0.
    /// </summary>
    private static int[] Ints(JsonElement e) => e.EnumerateArray().Select(x => x.GetInt32()).ToArray();
    private static string[] Strings(JsonElement e) => e.EnumerateArray().Select(x => x.GetString()!).ToArray();

    /// <summary>
    /// Matches one whole opening tag, since [^&gt;]* cannot run past its end. The value is looked
    /// up inside that match by a second expression, so the two attributes may stand in either
    /// order.
    /// </summary>
    [GeneratedRegex("<[^>]*\\bdata-puzzle=\"([^\"]+)\"[^>]*>")]
    private static partial Regex MarkedTag();

    /// <summary>
    /// Unlike the puzzle name, the value may be empty; such a mark is still collected and Check
    /// decides what it means.
    /// </summary>
    [GeneratedRegex("\\bdata-value=\"([^\"]*)\"")]
    private static partial Regex ValueOf();

    /// <summary>Every (puzzle, value, file) an SVG of the room's art marks.</summary>
    private static List<(string Puzzle, string Value, string File)> Marks()
    {
        // A tag with data-puzzle but no data-value is left out altogether.
        var marks = new List<(string, string, string)>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Room, "art"), "*.svg", SearchOption.AllDirectories))
            foreach (Match m in MarkedTag().Matches(File.ReadAllText(f)))
                if (ValueOf().Match(m.Value) is { Success: true } v)
                    marks.Add((m.Groups[1].Value, v.Groups[1].Value, Path.GetFileName(f)));
        return marks;
    }

    /// <summary>Null when the drawn value agrees with values.json; otherwise what is wrong. Marks that carry no value are "".</summary>
    private static string? Check(JsonElement v, string puzzle, string value)
    {
        // Cuts at the first colon only: "slot 2:5" gives ("slot 2", "5"), and a value without a
        // colon gives the whole text and "".
        static (string, string) Split(string s) { int i = s.IndexOf(':'); return i < 0 ? (s, "") : (s[..i], s[(i + 1)..]); }
        var (left, right) = Split(value);
        // Drops the words a mark may carry, so "slot 4" and "4" both give 4. Other text makes the
        // parse throw, which fails the test.
        int Num(string s) => int.Parse(s.Replace("piece ", "").Replace("slot ", "").Replace("hole ", ""), CultureInfo.InvariantCulture);
        // The guarded cases of a puzzle have to stand before its plain case, which would otherwise
        // take their marks. Where a puzzle has only guarded cases, as moon and logic do, marks
        // that fit none fall to the default.
        switch (puzzle)
        {
            case "symbols":
            {
                // Numerals on the cartouches count from 1, the arrays from 0: for "2:name",
                // order[1] is the glyph's index and glyphs at that index must be the name.
                var glyphs = Strings(v.GetProperty("symbols").GetProperty("glyphs"));
                var order = Ints(v.GetProperty("symbols").GetProperty("correctOrder"));
                return glyphs[order[Num(left) - 1]] == right ? null : $"cartouche {left} should be {glyphs[order[Num(left) - 1]]}";
            }
            case "starBoard" when left.StartsWith("piece ", StringComparison.Ordinal):
                return Strings(v.GetProperty("starBoard").GetProperty("pieceNames"))[Num(left)] == right ? null : "piece name";
            case "starBoard":
            {
                // The mark reads slot:piece, while the solution maps piece to slot, so the right
                // half is the key. A piece missing from the solution is reported as a mismatch,
                // not thrown.
                var solution = v.GetProperty("starBoard").GetProperty("solution");
                return solution.TryGetProperty(Num(right).ToString(CultureInfo.InvariantCulture), out var slot) && slot.GetInt32() == Num(left) ? null : "star slot";
            }
            case "dots":
            {
                // Same two steps as for the symbols: a numeral counted from 1 picks a place in the
                // order, and that place holds the index of the dot's name.
                var names = Strings(v.GetProperty("dots").GetProperty("dots"));
                var order = Ints(v.GetProperty("dots").GetProperty("correctOrder"));
                return names[order[Num(left) - 1]] == right ? null : $"dot numeral {left} should mark {names[order[Num(left) - 1]]}";
            }
            case "floorMural":
                // Tiles count from 0. Only "1" means highlighted; other text is read as not
                // highlighted.
                return v.GetProperty("floorMural").GetProperty("correctHighlighted")[Num(left)].GetBoolean() == (right == "1") ? null : $"tile {left}";
            case "rope" when left.StartsWith("rope ", StringComparison.Ordinal):
                // Such a mark only names a rope and gives no part of the answer, so it is neither
                // right nor wrong.
                return "";
            case "rope":
                // Marks of the tune count from 0, unlike the numerals of symbols and dots, so
                // nothing is subtracted.
                return Ints(v.GetProperty("rope").GetProperty("correctOrder"))[Num(left)] == Num(right) ? null : $"mark {left} of the tune";
            case "exclusion" when left.StartsWith("piece ", StringComparison.Ordinal):
                return Strings(v.GetProperty("exclusion").GetProperty("pieces"))[Num(left)] == right ? null : "mask name";
            // A view's picture of the solved board: each mask in its slot.
            case "exclusion" when left.StartsWith("slot ", StringComparison.Ordinal):
                // The solution is keyed by mask and gives its slot. A mask without an entry throws
                // here.
                return v.GetProperty("exclusion").GetProperty("solution").GetProperty(Num(right).ToString(CultureInfo.InvariantCulture)).GetInt32() == Num(left) ? null : $"{right} does not stand in {left}";
            case "exclusion":
            {
                // The numbers must be in the same order as in values.json: "0,2" does not match
                // [2,0].
                var allowed = Ints(v.GetProperty("exclusion").GetProperty("tabletAllowed").GetProperty(left));
                return allowed.SequenceEqual(right.Split(',').Select(int.Parse)) ? null : $"tablet {left} leaves {string.Join(",", allowed)} open";
            }
            case "maze":
            {
                // The glyph is found by name first, because the order holds indexes. A decoy is
                // right only if its index is absent from the order; otherwise the right half is a
                // step counted from 1.
                int glyph = Array.IndexOf(Strings(v.GetProperty("maze").GetProperty("glyphs")), left);
                var order = Ints(v.GetProperty("maze").GetProperty("correctOrder"));
                if (glyph < 0) return $"no maze glyph {left}";
                return right == "decoy" ? (order.Contains(glyph) ? $"{left} is on the path" : null)
                    : (order[Num(right) - 1] == glyph ? null : $"{left} is not step {right}");
            }
            case "moon" when left.StartsWith("hole ", StringComparison.Ordinal):
            {
                // Two lookups: the hole's number gives a symbol index, and that index gives the
                // name to compare.
                var symbols = Strings(v.GetProperty("moon").GetProperty("symbols"));
                return symbols[Ints(v.GetProperty("moon").GetProperty("holeSymbol"))[Num(left)]] == right ? null : $"{left} shows another symbol";
            }
            // A view's picture of the solved basin: the k-th rock in the k-th hole of the order.
            case "moon" when left.StartsWith("rock ", StringComparison.Ordinal):
                // Rocks count from 1 and holes from 0. Num does not know the word "rock ", so it
                // is removed before the call.
                return Ints(v.GetProperty("moon").GetProperty("holesInOrder"))[Num(left.Replace("rock ", "")) - 1] == Num(right) ? null : $"{left} is not in {right}";
            case "moon" when right.Length > 0:
            {
                // A tile without a place on the arc has null in values.json and "none" in the
                // picture. The kind is tested before GetInt32, which throws on anything but a
                // number.
                var place = v.GetProperty("moon").GetProperty("tiles").GetProperty(left).GetProperty("arcPlace");
                return (right == "none" ? place.ValueKind == JsonValueKind.Null : place.ValueKind == JsonValueKind.Number && place.GetInt32() == Num(right)) ? null : $"{left} lights another place";
            }
            case "logic" when left.StartsWith("piece ", StringComparison.Ordinal):
                return Strings(v.GetProperty("logic").GetProperty("pieces"))[Num(left)] == right ? null : "animal name";
            case "logic" when left == "row":
                // Only the first row of the grid is compared, joined with commas into the form the
                // mark has.
                return string.Join(",", Strings(v.GetProperty("logic").GetProperty("grid")[0])) == right ? null : "the top row";
            case "disc":
            {
                // Reads the whole value, not the halves around a colon. The ring is a single digit
                // counted from 0, and the angle may differ by less than 0.01 to allow for rounding
                // in the drawing.
                var m = Regex.Match(value, "^ring (\\d) solution angle ([0-9.]+)$");
                if (!m.Success) return "unreadable";
                double want = v.GetProperty("disc").GetProperty("solutionAngles")[int.Parse(m.Groups[1].Value)].GetDouble();
                return Math.Abs(want - double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) < 0.01 ? null : $"ring {m.Groups[1].Value} is drawn for {want}";
            }
            // Pictures that only name their state (altar, pedestal, banners) or a clue in words (the murals, the moon window).
            default:
                // A puzzle name without a case also ends here and counts as unchecked.
                return "";
        }
    }

    [Fact]
    public void Every_value_a_picture_draws_is_the_value_the_room_solves_with()
    {
        var v = Values();
        var marks = Marks();
        // Drops both null (agrees) and "" (nothing to compare), leaving real mismatches, which are
        // gathered so that one run reports them together.
        var wrong = marks.Select(m => (m, why: Check(v, m.Puzzle, m.Value))).Where(x => !string.IsNullOrEmpty(x.why))
            .Select(x => $"{x.m.File}: {x.m.Puzzle} \"{x.m.Value}\": {x.why}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Each puzzle whose answer is drawn is marked somewhere, so a lost mark does not pass unseen.
        var checkedPuzzles = marks.Where(m => Check(v, m.Puzzle, m.Value) is null).Select(m => m.Puzzle).Distinct();
        // Only marks that returned null count as checked, so a puzzle left with nothing but ""
        // marks is missed here. The order of the names does not matter.
        Assert.Equivalent(new[] { "symbols", "starBoard", "dots", "floorMural", "rope", "exclusion", "maze", "moon", "logic", "disc" }, checkedPuzzles);

        // The code's solution table is the same.
        Assert.Equal(Ints(v.GetProperty("symbols").GetProperty("correctOrder")), KeltharValues.SymbolsOrder);
        Assert.Equal(Ints(v.GetProperty("dots").GetProperty("correctOrder")), KeltharValues.DotsOrder);
        Assert.Equal(Ints(v.GetProperty("maze").GetProperty("correctOrder")), KeltharValues.MazeOrder);
        Assert.Equal(v.GetProperty("floorMural").GetProperty("correctHighlighted").EnumerateArray().Select(x => x.GetBoolean()), KeltharValues.FloorMural);
        Assert.Equal(Ints(v.GetProperty("rope").GetProperty("correctOrder")), KeltharValues.RopeOrder);
        Assert.Equal(Ints(v.GetProperty("moon").GetProperty("correctOrder")), KeltharValues.MoonOrder);
        Assert.Equal(Ints(v.GetProperty("disc").GetProperty("correctOrder")), KeltharValues.DiscOrder);
        // The moon's holes in the basin hold the order's symbols.
        var holes = Ints(v.GetProperty("moon").GetProperty("holeSymbol"));
        // Turns each symbol of the order into the hole that shows it: with holes [5,3,4], the
        // symbol 4 gives 2. A symbol in no hole gives -1 and fails the comparison.
        Assert.Equal(Ints(v.GetProperty("moon").GetProperty("holesInOrder")), KeltharValues.MoonOrder.Select(s => Array.IndexOf(holes, s)));
    }

    /// <summary>
    /// Sees only calls whose sole argument is a literal name; a name held in a variable or followed
    /// by further arguments is not collected.
    /// </summary>
    [GeneratedRegex("(?:Sfx|PlaySFX|SendPlaySFX)\\(\"([A-Za-z0-9]+)\"\\)")]
    private static partial Regex PlayedEffect();

    [Fact]
    public void Every_effect_the_temples_code_plays_is_a_clip_of_its_packs()
    {
        // The room's clips and the common ones form one set of names without extension, compared
        // with regard to case.
        var clips = new[] { Path.Combine(Room, "sounds"), Path.Combine(Repository(), "game", "content", "rooms", "common", "sounds") }
            .SelectMany(d => Directory.GetFiles(d, "*.ogg")).Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var code = Path.Combine(Repository(), "game", "rooms", "kelthar");
        var played = Directory.EnumerateFiles(code, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => PlayedEffect().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).Distinct().ToList();
        // A known effect must be found first: if the expression or the folder matched nothing, the
        // next assertion would pass on an empty list.
        Assert.Contains("PuzzleSolve", played);
        Assert.Empty(played.Where(n => !clips.Contains(n)).Order());
    }

    /// <summary>
    /// A glow (a shape filled with a radial gradient) drawn straight on an overlay's canvas must fade out inside it:
    /// cut off at the edge, the gradient leaves a visible box over the room.
    /// </summary>
    [Fact]
    public void Every_glow_of_an_overlay_fades_out_inside_its_picture()
    {
        // An absent attribute is read as 0, which is also SVG's default for cx and cy.
        static double D(XElement e, string name) => double.Parse((string?)e.Attribute(name) ?? "0", CultureInfo.InvariantCulture);
        var cut = new List<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Room, "art", "overlays"), "*.svg"))
        {
            var root = XDocument.Load(f).Root!;
            // The four numbers are left, top, width and height, so the right edge is box[0] +
            // box[2] and the bottom box[1] + box[3].
            var box = ((string)root.Attribute("viewBox")!).Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            // Ids of radial gradients only; a shape filled with a linear gradient or a plain
            // colour is not a glow and is passed over.
            var radial = root.Descendants().Where(e => e.Name.LocalName == "radialGradient").Select(e => (string?)e.Attribute("id")).ToHashSet();
            foreach (var e in root.Descendants().Where(e => e.Name.LocalName is "ellipse" or "circle"))
            {
                // Shapes under a transform are placed by it; only those drawn on the canvas itself are measured.
                if (e.Ancestors().Any(a => a.Attribute("transform") is not null)) continue;
                // The slice removes "url(#", five characters, and the closing bracket:
                // "url(#glow)" gives "glow".
                if ((string?)e.Attribute("fill") is not { } fill || !fill.StartsWith("url(#", StringComparison.Ordinal) || !radial.Contains(fill[5..^1])) continue;
                double cx = D(e, "cx"), cy = D(e, "cy");
                double rx = e.Name.LocalName == "circle" ? D(e, "r") : D(e, "rx"), ry = e.Name.LocalName == "circle" ? rx : D(e, "ry");
                const double slack = 0.5;
                // Touching the edge is allowed, and so is half a unit beyond it: in a box 100 wide
                // starting at 0, cx 90 with rx 10.4 passes and with rx 11 is reported.
                if (cx - rx < box[0] - slack || cy - ry < box[1] - slack || cx + rx > box[0] + box[2] + slack || cy + ry > box[1] + box[3] + slack)
                    cut.Add($"{Path.GetFileName(f)}: {e}");
            }
        }
        Assert.True(cut.Count == 0, "glows cut off at their picture's edge:\n" + string.Join("\n", cut));
    }
}
