/*
 * Turns the text of a manor map into a checked ManorMap, or stops at the first fault with a
 * ManorMapException. The load methods fetch the text and hand it to Parse, which gives it to a
 * fresh Reader. The Reader first splits the text into plan rows and word lists, then interprets
 * the lines kind by kind against the plan. That order matters: the cell size must be known before
 * a position is computed, the rooms before a thing is placed on a floor, and the cupboards before
 * an item group can name one. The Reader's lists and sizes are filled along the way and shared by
 * its methods.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Manor.Engine.UI;
using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>
/// Reads a manor map file: a floor plan between <c>plan</c> and <c>end</c> (legend in the file's head)
/// and one line per numbered or placed thing. Positions are written <c>@col,row</c> or
/// <c>@col,row,height</c> in plan cells (whole numbers are cell centres). Any fault is a
/// <see cref="ManorMapException"/> naming the file, the line and the thing.
/// </summary>
public static class ManorMapLoader
{
    /// <summary>
    /// Serves both as the suffix that finds the embedded resource and as the file name shown in
    /// fault messages.
    /// </summary>
    public const string DefaultFile = "manor.map";

    /// <summary>The manor shipped with the game (embedded in this assembly).</summary>
    public static ManorMap LoadDefault()
    {
        var asm = typeof(ManorMapLoader).Assembly;
        // An embedded resource's name usually carries a namespace prefix, so a name ending in
        // ".manor.map" matches as well as the bare file name. The leading dot keeps a name such as
        // "oldmanor.map" from matching.
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("." + DefaultFile, StringComparison.Ordinal) || n == DefaultFile);
        if (name is null) throw new ManorMapException(DefaultFile, 0, "map", "the map file is missing from the game");
        using var stream = asm.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), DefaultFile);
    }

    /// <summary>
    /// Read failures become a ManorMapException that carries only the file name, not the folder. A
    /// missing file is included, because FileNotFoundException is an IOException. Other exceptions,
    /// such as the ArgumentException for an empty path, pass through unchanged.
    /// </summary>
    public static ManorMap LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ManorMapException(Path.GetFileName(path), 0, "map", $"cannot be read ({e.Message})");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>
    /// A Reader collects into its own fields and does not clear them, so each parse needs a new
    /// one.
    /// </summary>
    public static ManorMap Parse(string text, string file) => new Reader(text, file).Read();

    /// <summary>Yaw in degrees for a facing: S (+z) 0, E (+x) 90, N (-z) 180, W (-x) 270, or a number.</summary>
    public static bool TryFacing(string word, out float yaw)
    {
        // NaN marks a word that is not a compass letter and sends it on to the number parser.
        // Letters match in either case.
        yaw = word.ToUpperInvariant() switch
        {
            "S" => 0f,
            "E" => 90f,
            "N" => 180f,
            "W" => 270f,
            _ => float.NaN,
        };
        if (!float.IsNaN(yaw)) return true;
        // The finite check also turns away the words "NaN" and "Infinity", which float parsing
        // accepts. The angle is kept as written, so 450 or -90 is not wrapped into 0 to 360.
        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out yaw) && float.IsFinite(yaw);
    }

    /// <summary>
    /// One line outside the plan, cut into words. Number counts from 1 as an editor does. Split
    /// drops blank lines before making one, so there is at least one word and Kind can read the
    /// first without a check.
    /// </summary>
    private sealed class Line
    {
        public required int Number { get; init; }
        public required List<string> Words { get; init; }
        public string Kind => Words[0];
    }

    private sealed class Reader(string text, string file)
    {
        /// <summary>
        /// Plan rows from top to bottom; the index is the row number, and a character's place in
        /// the string is its column.
        /// </summary>
        private readonly List<string> _plan = new();
        /// <summary>
        /// Runs parallel to the plan rows: entry r is the file line that row r came from, so a
        /// fault in the plan can name its line. Add to both lists together.
        /// </summary>
        private readonly List<int> _planLines = new();
        private readonly List<Line> _lines = new();
        /// <summary>
        /// Stays at 1 unless the file has a "cell" line. It scales columns and rows into world
        /// units, while heights are not multiplied by it.
        /// </summary>
        private float _cell = 1f;
        private float _height = 3.2f;
        /// <summary>
        /// Filled by ReadRooms. A room's place in this list is the index that RoomAt returns and
        /// that other records store, so the list must not be reordered.
        /// </summary>
        private readonly List<RoomInfo> _rooms = new();

        private ManorMapException Fault(int line, string thing, string problem) => new(file, line, thing, problem);

        public ManorMap Read()
        {
            Split();
            if (_plan.Count == 0) throw Fault(1, "plan", "the file has no floor plan (a 'plan' line, the rows, then 'end')");
            // The readers pick out lines by kind, so a misspelt kind would be passed over without
            // a word. Checking all lines first turns it into a fault.
            foreach (var l in _lines)
                if (!Known.Contains(l.Kind)) throw Fault(l.Number, l.Kind, "is not a kind of thing this map format knows");
            CheckPlanCharacters();
            ReadRooms();
            // A half-filled map, made early so that the readers can use RoomAt, At and CellCenter.
            // Those need only the cell size, plan and rooms; Garage, FuseBox and Car are null here
            // and must not be touched until they are set below.
            var map = new ManorMap(file, _cell, _height, _plan, _rooms, [], null!, [], [], null!, null!, [], [], [], [], default);
            var cupboards = ReadCupboards(map);
            map = map with { Cupboards = cupboards };
            var doors = ReadDoors(map);
            var garage = ReadGarage(map);
            // The right-hand sides still see the map from before this step, so no reader here can
            // rely on another one's result through the map. A fuse box whose height is left out or
            // written as 0 goes to 1.4.
            map = map with
            {
                Doors = doors,
                Garage = garage,
                Beds = ReadBeds(map),
                FuseBox = ReadSingle(map, "fusebox", (l, p, yaw, room) => new FuseBoxInfo(p with { Y = p.Y == 0 ? 1.4f : p.Y }, yaw, room, l.Number)),
                Car = ReadSingle(map, "car", (l, p, yaw, room) => Car(p, yaw, room, l.Number)),
                SpawnPoints = ReadSpawns(map),
                Lights = ReadLights(map),
                Furniture = ReadFurniture(map),
            };
            // The item groups look up their cupboards in the map, which is why the cupboards were
            // stored before this point.
            return map with { SpawnGroups = ReadGroups(map), EnemyStart = ReadEnemy(map) };
        }

        /// <summary>
        /// A new kind of line must be added here as well as read somewhere, or the check in Read
        /// rejects it. The match is case-sensitive. "plan" is absent because Split consumes it
        /// without making a Line.
        /// </summary>
        private static readonly HashSet<string> Known = ["cell", "height", "room", "door", "garage", "cupboard", "bed", "fusebox", "car", "spawn", "enemy", "lamp", "furniture", "item"];

        private void Split()
        {
            // Windows line ends are reduced to one character first, so rows carry no stray
            // carriage return and the numbers match the file.
            var rows = text.Replace("\r\n", "\n").Split('\n');
            bool inPlan = false, hadPlan = false;
            for (int i = 0; i < rows.Length; i++)
            {
                int number = i + 1;
                string raw = rows[i];
                if (inPlan)
                {
                    // Inside the plan only "end" has a meaning. Comment marks are not looked for
                    // there, and an empty line counts as a row of outside cells.
                    if (raw.Trim() == "end")
                    {
                        inPlan = false;
                        continue;
                    }
                    // Leading spaces are kept because they are columns; trimming them would shift
                    // the row sideways. Trailing ones can go, since the map reads anything past a
                    // row's end as outside.
                    _plan.Add(raw.TrimEnd());
                    _planLines.Add(number);
                    continue;
                }
                // A "//" cuts the line wherever it stands, while ";" makes a comment only at the
                // start.
                int hash = raw.IndexOf("//", StringComparison.Ordinal);
                string line = (hash >= 0 ? raw[..hash] : raw).Trim();
                if (line.Length == 0 || line.StartsWith(';')) continue;
                if (line == "plan")
                {
                    if (hadPlan) throw Fault(number, "plan", "a map has one floor plan");
                    // inPlan ends at "end", but hadPlan stays set so that a second "plan" line is
                    // noticed.
                    inPlan = hadPlan = true;
                    continue;
                }
                var words = Words(line, number);
                var l = new Line { Number = number, Words = words };
                // The sizes are taken during the split because positions are computed only after
                // it. A "cell" line therefore applies to the whole file, even to lines above it,
                // and a later one replaces an earlier one.
                if (l.Kind == "cell") _cell = PositiveNumber(l, 1, "cell");
                else if (l.Kind == "height") _height = PositiveNumber(l, 1, "height");
                _lines.Add(l);
            }
            if (inPlan) throw Fault(rows.Length, "plan", "the floor plan has no 'end' line");
        }

        /// <summary>
        /// Splits at white space, but a word that begins with a quote runs to the closing quote and
        /// loses both marks. So room a "Long Hall" garage gives four words: room, a, Long Hall,
        /// garage. A quote in the middle of a word is an ordinary character.
        /// </summary>
        private List<string> Words(string line, int number)
        {
            var words = new List<string>();
            int i = 0;
            while (i < line.Length)
            {
                if (char.IsWhiteSpace(line[i]))
                {
                    i++;
                    continue;
                }
                if (line[i] == '"')
                {
                    int close = line.IndexOf('"', i + 1);
                    if (close < 0) throw Fault(number, line.Split(' ')[0], "a quoted name is not closed");
                    words.Add(line[(i + 1)..close]);
                    i = close + 1;
                    continue;
                }
                int start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                words.Add(line[start..i]);
            }
            return words;
        }

        private float PositiveNumber(Line l, int index, string thing)
        {
            // Written as !(v > 0) rather than v <= 0 so that NaN fails too, since comparisons with
            // NaN are false.
            if (l.Words.Count <= index || !float.TryParse(l.Words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0) || !float.IsFinite(v))
                throw Fault(l.Number, thing, "needs a positive number");
            return v;
        }

        /// <summary>
        /// Runs before the readers, so they can treat each plan character as wall, outside, door,
        /// garage door or room letter. The cell in the message counts from 0, as positions in the
        /// file do.
        /// </summary>
        private void CheckPlanCharacters()
        {
            for (int r = 0; r < _plan.Count; r++)
                for (int c = 0; c < _plan[r].Length; c++)
                {
                    char ch = _plan[r][c];
                    if (ch is ManorMap.Wall or ManorMap.Outside or ManorMap.UnnumberedDoor or ManorMap.GarageDoor || char.IsAsciiDigit(ch) || char.IsAsciiLetterLower(ch)) continue;
                    throw Fault(_planLines[r], $"plan cell ({c},{r})", $"'{ch}' is not in the legend");
                }
        }

        /// <summary>
        /// Keeps file order, which decides the index given to rooms, cupboards, beds, lamps and the
        /// like. The query runs again each time it is enumerated.
        /// </summary>
        private IEnumerable<Line> Of(string kind) => _lines.Where(l => l.Kind == kind);

        private void ReadRooms()
        {
            // Gathers the floor cells of each letter first, so that a room line can be checked
            // against the plan and, afterwards, the plan against the room lines.
            var cells = new Dictionary<char, List<GridCell>>();
            var firstRow = new Dictionary<char, int>();
            for (int r = 0; r < _plan.Count; r++)
                for (int c = 0; c < _plan[r].Length; c++)
                {
                    char ch = _plan[r][c];
                    if (!char.IsAsciiLetterLower(ch)) continue;
                    if (!cells.TryGetValue(ch, out var list)) cells[ch] = list = new List<GridCell>();
                    // Rows are scanned from the top, so the first one added is where the letter
                    // first appears. It is needed only to point a fault at the right line.
                    firstRow.TryAdd(ch, r);
                    list.Add(new GridCell(c, r));
                }
            foreach (var l in Of("room"))
            {
                // The letter must be a single lower-case one because that is what the plan uses
                // for floors.
                if (l.Words.Count < 3 || l.Words[1].Length != 1 || !char.IsAsciiLetterLower(l.Words[1][0]))
                    throw Fault(l.Number, "room", "is written: room <letter> \"Name\" floor=texture:#rrggbb wall=texture:#rrggbb [garage]");
                char symbol = l.Words[1][0];
                string name = l.Words[2];
                string thing = $"room '{symbol}' ({name})";
                if (_rooms.Any(r => r.Symbol == symbol)) throw Fault(l.Number, thing, "the letter is used by another room");
                if (!cells.TryGetValue(symbol, out var list)) throw Fault(l.Number, thing, "its letter appears nowhere in the plan");
                var (floorTex, floorColor) = Surface(l, "floor", "planks", new Color32(60, 42, 30), thing);
                var (wallTex, wallColor) = Surface(l, "wall", "wallpaper", new Color32(70, 54, 44), thing);
                CheckConnected(list, symbol, l.Number, thing);
                // The corners of the smallest box around the room's cells. For an L-shaped room
                // the box also covers cells that are not part of it.
                var min = new GridCell(list.Min(p => p.Col), list.Min(p => p.Row));
                var max = new GridCell(list.Max(p => p.Col), list.Max(p => p.Row));
                _rooms.Add(new RoomInfo(_rooms.Count, symbol, name, l.Words.Contains("garage"), floorTex, floorColor, wallTex, wallColor, list, min, max, l.Number));
            }
            // The reverse check: a letter drawn in the plan without a room line would be floor
            // belonging to no room.
            foreach (var (symbol, _) in cells)
                if (_rooms.All(r => r.Symbol != symbol))
                    throw Fault(_planLines[firstRow[symbol]], $"plan letter '{symbol}'", "has no room line");
            // ReadGarage depends on this rule when it looks up the garage's index.
            if (_rooms.Count(r => r.IsGarage) != 1) throw Fault(_rooms.Count > 0 ? _rooms[^1].Line : 1, "garage", "exactly one room must be marked garage");
        }

        /// <summary>
        /// Floods outward from the room's first cell through side neighbours. Cells (1,1), (2,1),
        /// (2,2) form one room, but (1,1) and (2,2) alone touch only at a corner, so (2,2) is
        /// reported as cut off. The list must not be empty, which holds because the letter was
        /// found in the plan.
        /// </summary>
        private void CheckConnected(List<GridCell> list, char symbol, int line, string thing)
        {
            var set = new HashSet<GridCell>(list);
            var seen = new HashSet<GridCell> { list[0] };
            var queue = new Queue<GridCell>(seen);
            while (queue.Count > 0)
            {
                var p = queue.Dequeue();
                // A cell enters the queue only when it is first added to seen, so each is handled
                // once and the loop ends.
                foreach (var n in new[] { p with { Col = p.Col + 1 }, p with { Col = p.Col - 1 }, p with { Row = p.Row + 1 }, p with { Row = p.Row - 1 } })
                    if (set.Contains(n) && seen.Add(n)) queue.Enqueue(n);
            }
            if (seen.Count != set.Count)
            {
                var stray = list.First(p => !seen.Contains(p));
                throw Fault(line, thing, $"its cells are split in two (cell {stray} is cut off from {list[0]}); give each part its own letter");
            }
        }

        /// <summary>
        /// Reads key=texture:#rrggbb, where the colour may be left out. With floor=planks the
        /// default colour stays; without the word at all both defaults apply.
        /// </summary>
        private (string, Color32) Surface(Line l, string key, string texture, Color32 color, string thing)
        {
            string? v = Value(l, key);
            if (v is null) return (texture, color);
            int colon = v.IndexOf(':');
            string tex = colon < 0 ? v : v[..colon];
            if (colon >= 0 && !Color32.TryParseHex(v.AsSpan(colon + 1), out color)) throw Fault(l.Number, thing, $"'{v[(colon + 1)..]}' is not a colour (#rrggbb)");
            return (tex, color);
        }

        /// <summary>
        /// Returns what follows key= in the first matching word, or null if there is none. The sign
        /// must come directly after the key, so "keys=3" does not answer to "key". A word that is
        /// just "key=" gives an empty string, which callers treat as given.
        /// </summary>
        private static string? Value(Line l, string key)
        {
            foreach (var w in l.Words.Skip(1))
                if (w.Length > key.Length && w.StartsWith(key, StringComparison.Ordinal) && w[key.Length] == '=') return w[(key.Length + 1)..];
            return null;
        }

        /// <summary>
        /// The fallback covers only a missing word. One that is present but unreadable is a fault,
        /// so a typing error does not turn into the default.
        /// </summary>
        private float Number(Line l, string key, float fallback, string thing)
        {
            string? v = Value(l, key);
            if (v is null) return fallback;
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) throw Fault(l.Number, thing, $"{key}={v} is not a number");
            return f;
        }

        private Vector3 ParsePosition(string word, Line l, string thing)
        {
            var parts = word[1..].Split(',');
            var values = new float[parts.Length];
            bool ok = parts.Length is 2 or 3;
            for (int i = 0; ok && i < parts.Length; i++)
                ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i]);
            if (!ok) throw Fault(l.Number, thing, $"'{word}' is not a position (@col,row or @col,row,height)");
            return new Vector3((values[0] + 0.5f) * _cell, parts.Length == 3 ? values[2] : 0f, (values[1] + 0.5f) * _cell);
        }

        /// <summary>The first position of the line; it must lie on a room's floor.</summary>
        private (Vector3 Position, int Room) Place(ManorMap map, Line l, string thing, int from = 1)
        {
            string? word = l.Words.Skip(from).FirstOrDefault(w => w.StartsWith('@'));
            if (word is null) throw Fault(l.Number, thing, "has no position (@col,row)");
            var p = ParsePosition(word, l, thing);
            return (p, FloorRoom(map, p, l, thing));
        }

        /// <summary>
        /// Looks only at x and z; height plays no part. Doorways and walls belong to no room, so a
        /// thing placed there is a fault.
        /// </summary>
        private int FloorRoom(ManorMap map, Vector3 p, Line l, string thing)
        {
            int room = map.RoomAt(p);
            if (room < 0) throw Fault(l.Number, thing, $"stands at {Cell(p)}, which is not on a room's floor");
            return room;
        }

        private string Cell(Vector3 p) => $"({MathF.Floor(p.X / _cell)},{MathF.Floor(p.Z / _cell)})";

        /// <summary>
        /// Looks for the word "facing" and reads the word after it. Without it the fallback holds,
        /// but a "facing" with no usable direction is a fault.
        /// </summary>
        private float Facing(Line l, string thing, float fallback = 0f)
        {
            int i = l.Words.IndexOf("facing");
            if (i < 0) return fallback;
            if (i + 1 >= l.Words.Count || !TryFacing(l.Words[i + 1], out float yaw)) throw Fault(l.Number, thing, "facing needs N, E, S, W or degrees");
            return yaw;
        }

        /// <summary>
        /// The door argument is the door's place in the door list, or -1 for the garage door. The
        /// line may be null, as a door in the plan needs no line of its own.
        /// </summary>
        private List<PatrolPointInfo> Patrol(ManorMap map, Line? l, int door, string thing, Vector3 center, bool acrossX)
        {
            var points = new List<PatrolPointInfo>();
            int at = l?.Words.IndexOf("patrol") ?? -1;
            if (l is not null && at >= 0)
            {
                // Starts after the word "patrol", so the position that names a "+" door is not
                // taken for a patrol point, and stops at the first word that is not a position.
                for (int i = at + 1; i < l.Words.Count && l.Words[i].StartsWith('@'); i++)
                {
                    var p = ParsePosition(l.Words[i], l, thing);
                    points.Add(new PatrolPointInfo(door, p, FloorRoom(map, p, l, thing + " patrol point")));
                }
                if (points.Count == 0) throw Fault(l.Number, thing, "'patrol' needs at least one position after it");
                return points;
            }
            // By default one point a cell and a half into each room the door joins.
            var step = acrossX ? new Vector3(1.5f * _cell, 0, 0) : new Vector3(0, 0, 1.5f * _cell);
            // A default point that misses a room floor is dropped without a fault, so the result
            // can hold two, one or no points. For a door in column 5 with cell size 1, the centre
            // is x 5.5 and the points lie at 4 and 7, in columns 4 and 7.
            foreach (var p in new[] { center - step, center + step })
            {
                int room = map.RoomAt(p);
                if (room >= 0) points.Add(new PatrolPointInfo(door, p with { Y = 0 }, room));
            }
            return points;
        }

        /// <summary>
        /// The plan decides which doors exist, and a "door" line only adds details to one of them.
        /// Each door is matched to its line, given its axis and joined rooms, then stored.
        /// </summary>
        private List<DoorInfo> ReadDoors(ManorMap map)
        {
            var found = new List<(int Id, GridCell Cell, int PlanLine)>();
            for (int r = 0; r < _plan.Count; r++)
                for (int c = 0; c < _plan[r].Length; c++)
                {
                    char ch = _plan[r][c];
                    if (char.IsAsciiDigit(ch))
                    {
                        int id = ch - '0';
                        // With no match this returns an all-zero tuple, whose Id would look like
                        // door 0. The plan line tells them apart, since a real one is not 0.
                        var dup = found.FirstOrDefault(f => f.Id == id);
                        if (dup.PlanLine != 0) throw Fault(_planLines[r], $"door {id}", $"appears twice in the plan, at {dup.Cell} and ({c},{r})");
                        found.Add((id, new GridCell(c, r), _planLines[r]));
                    }
                    else if (ch == ManorMap.UnnumberedDoor) found.Add((-1, new GridCell(c, r), _planLines[r]));
                }
            // Numbered doors by number, then the unnumbered ones in reading order.
            var ordered = found.Where(f => f.Id >= 0).OrderBy(f => f.Id).Concat(found.Where(f => f.Id < 0)).ToList();
            var lines = Of("door").ToList();
            var used = new HashSet<Line>();
            var doors = new List<DoorInfo>();
            foreach (var (id, cell, planLine) in ordered)
            {
                string thing = id >= 0 ? $"door {id}" : $"door at {cell}";
                // A numbered door is found by its digit, an unnumbered one by a position that
                // falls in its cell.
                Line? l = lines.FirstOrDefault(x => x.Words.Count > 1 && (id >= 0 ? x.Words[1] == id.ToString(CultureInfo.InvariantCulture) : x.Words[1].StartsWith('@') && SameCell(ParsePosition(x.Words[1], x, thing), cell)));
                if (l is not null && !used.Add(l)) throw Fault(l.Number, thing, "is described twice");
                // Faults point to the door's own line if it has one, otherwise to its row in the
                // plan.
                int line = l?.Number ?? planLine;
                bool acrossX = DoorAxis(map, cell, line, thing);
                // Room a is on the west or north side and b on the east or south side. The yaw
                // below relies on this order.
                var (a, b) = acrossX ? (map.RoomAt(cell.Col - 1, cell.Row), map.RoomAt(cell.Col + 1, cell.Row)) : (map.RoomAt(cell.Col, cell.Row - 1), map.RoomAt(cell.Col, cell.Row + 1));
                if (a < 0 || b < 0) throw Fault(line, thing, $"at {cell} must join two room floors");
                bool locked = l?.Words.Contains("locked") ?? false;
                if (locked && id < 0) throw Fault(line, thing, "only a numbered door can be locked (its number is the key's)");
                var center = map.CellCenter(cell.Col, cell.Row);
                // The leaf runs along the wall from the hinge at one jamb. Its right axis is the doorway's normal
                // (toward room B), so a swing picks its side from where the opener stands.
                var hinge = acrossX
                    ? new Vector3(center.X, 0, (cell.Row + 1) * _cell - 0.05f * _cell)
                    : new Vector3(cell.Col * _cell + 0.05f * _cell, 0, center.Z);
                // At yaw 0 the leaf's right axis is +x; at 270 it turns to +z. Both point to room
                // b. For cell (5,3) with size 1 and a passage along x, the hinge is at x 5.5, z
                // 3.95, just inside the south jamb.
                float yaw = acrossX ? 0f : 270f;
                // Patrol points refer to the door by this index and not by its digit. Doors 1 and
                // 3 and one "+" get indices 0, 1 and 2.
                int index = doors.Count;
                doors.Add(new DoorInfo(index, id, locked, l?.Words.Contains("sliding") ?? false, cell, acrossX, center with { Y = 0 }, hinge, yaw, a, b,
                    Patrol(map, l, index, thing, center, acrossX), line));
            }
            // A line that matched no door would otherwise have no effect, so it is reported.
            foreach (var l in lines)
                if (!used.Contains(l))
                    throw Fault(l.Number, $"door {(l.Words.Count > 1 ? l.Words[1] : "")}", "names no door of the plan (a digit 0-9, or @col,row of a '+')");
            return doors;
        }

        private bool SameCell(Vector3 p, GridCell cell) => (int)MathF.Floor(p.X / _cell) == cell.Col && (int)MathF.Floor(p.Z / _cell) == cell.Row;

        /// <summary>
        /// Garage door cells count as wall here, but other doors do not, so a door cannot use a
        /// neighbouring door as its jamb.
        /// </summary>
        private static bool Solid(char c) => c is ManorMap.Wall or ManorMap.GarageDoor;

        /// <summary>
        /// True means one walks through along x, in a wall that runs north to south; false means
        /// along z. Cells beyond the plan read as outside and pass as open here, but ReadDoors then
        /// rejects them for having no room.
        /// </summary>
        private bool DoorAxis(ManorMap map, GridCell cell, int line, string thing)
        {
            char w = map.At(cell.Col - 1, cell.Row), e = map.At(cell.Col + 1, cell.Row);
            char n = map.At(cell.Col, cell.Row - 1), s = map.At(cell.Col, cell.Row + 1);
            if (Solid(w) && Solid(e) && !Solid(n) && !Solid(s)) return false;
            if (Solid(n) && Solid(s) && !Solid(w) && !Solid(e)) return true;
            throw Fault(line, thing, $"at {cell} must stand in a straight wall, with wall on two opposite sides and floor on the other two");
        }

        private GarageInfo ReadGarage(ManorMap map)
        {
            var cells = new List<GridCell>();
            int planLine = 0;
            for (int r = 0; r < _plan.Count; r++)
                for (int c = 0; c < _plan[r].Length; c++)
                    if (_plan[r][c] == ManorMap.GarageDoor)
                    {
                        cells.Add(new GridCell(c, r));
                        if (planLine == 0) planLine = _planLines[r];
                    }
            var l = Of("garage").FirstOrDefault();
            int line = l?.Number ?? (planLine == 0 ? 1 : planLine);
            if (cells.Count == 0) throw Fault(line, "garage door", $"the plan has no '{ManorMap.GarageDoor}' cells");
            bool row = cells.All(p => p.Row == cells[0].Row), col = cells.All(p => p.Col == cells[0].Col);
            // Cells sharing a row are passed through along z, others along x. A single cell fits
            // both, so the cell above it decides: wall there means the wall runs north to south
            // and the passage lies along x.
            bool acrossX = !row || (col && cells.Count == 1 && Solid(map.At(cells[0].Col, cells[0].Row - 1)));
            var sorted = acrossX ? cells.OrderBy(p => p.Row).ToList() : cells.OrderBy(p => p.Col).ToList();
            // After sorting, neighbours must differ by exactly 1: columns 7, 8, 9 pass, while 7,
            // 8, 10 leave a gap. An L shape shares neither row nor column and fails as well.
            for (int i = 1; i < sorted.Count; i++)
                if ((acrossX ? sorted[i].Row - sorted[i - 1].Row : sorted[i].Col - sorted[i - 1].Col) != 1 || (acrossX ? !col : !row))
                    throw Fault(line, "garage door", "its cells must form one straight unbroken line");
            var first = sorted[0];
            var (inA, inB) = acrossX ? (map.RoomAt(first.Col - 1, first.Row), map.RoomAt(first.Col + 1, first.Row)) : (map.RoomAt(first.Col, first.Row - 1), map.RoomAt(first.Col, first.Row + 1));
            int garage = _rooms.FindIndex(r => r.IsGarage);
            // Exactly one side must be the garage, and the other must be no room at all (-1). The
            // garage index is a real one because ReadRooms insists on one garage; a -1 here would
            // be mistaken for the outside.
            if ((inA == garage) == (inB == garage) || (inA >= 0 && inA != garage) || (inB >= 0 && inB != garage))
                throw Fault(line, "garage door", "must lie in the garage's outer wall, garage floor on one side and outside on the other");
            var a = map.CellCenter(sorted[0].Col, sorted[0].Row);
            var b = map.CellCenter(sorted[^1].Col, sorted[^1].Row);
            var center = (a + b) / 2;
            float width = sorted.Count * _cell;
            // Facing into the garage; the plank is nailed across the inner face.
            float inward = inA == garage ? -1 : 1;
            // inward is -1 when the garage lies to the west or north. The angles follow TryFacing:
            // 270 is west, 90 east, 180 north and 0 south.
            float yaw = acrossX ? (inward < 0 ? 270f : 90f) : (inward < 0 ? 180f : 0f);
            var inwardStep = acrossX ? new Vector3(inward * 0.6f * _cell, 0, 0) : new Vector3(0, 0, inward * 0.6f * _cell);
            // The step of 0.6 cells from the centre passes the cell's face, at 0.5, by a tenth of
            // a cell.
            var plank = center + inwardStep + new Vector3(0, 1.1f, 0);
            // Without a "patrol" word there is one point, 2.5 steps of 0.6 or 1.5 cells into the
            // garage. The door index is -1 because the garage door is not in the door list.
            var patrol = l is not null && l.Words.Contains("patrol")
                ? Patrol(map, l, -1, "garage door", center, acrossX)
                : [new PatrolPointInfo(-1, center + inwardStep * 2.5f, garage)];
            return new GarageInfo(sorted, acrossX, center, width, yaw, l is null ? 2.4f : Number(l, "slide", 2.4f, "garage door"), garage, plank, patrol, line);
        }

        private List<CupboardInfo> ReadCupboards(ManorMap map)
        {
            var list = new List<CupboardInfo>();
            foreach (var l in Of("cupboard"))
            {
                if (l.Words.Count < 3) throw Fault(l.Number, "cupboard", "is written: cupboard <name> drawer|hinged @col,row facing <dir> [locked key=N]");
                string name = l.Words[1];
                string thing = $"cupboard '{name}'";
                // Item groups refer to cupboards by name, so a name must point to just one.
                if (list.Any(c => c.Name == name)) throw Fault(l.Number, thing, "the name is used by another cupboard");
                bool drawer = l.Words.Contains("drawer");
                if (!drawer && !l.Words.Contains("hinged")) throw Fault(l.Number, thing, "must say drawer or hinged");
                var (p, room) = Place(map, l, thing);
                bool locked = l.Words.Contains("locked");
                // A locked cupboard must name its key. An unlocked one may, and gets -1 if it does
                // not.
                int id = KeyValue(l, thing, locked);
                float yaw = Facing(l, thing);
                // The front hangs straight under the manor's unturned root, so its local pose is its world pose.
                var turn = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
                // The vector means different things by type: for a drawer it is the front's
                // position when pulled out, for a hinged door its turn in degrees in Y. The double
                // remainder brings the angle into 0 to 360: 370 becomes 10 and -30 becomes 330.
                var openPos = drawer
                    ? p + Vector3.Transform(CupboardInfo.DrawerFrontLocal + new Vector3(0, 0, CupboardInfo.DrawerTravel), turn)
                    : new Vector3(0, ((yaw + CupboardInfo.HingedOpenAngle) % 360f + 360f) % 360f, 0);
                // A drawer starts open unless the line says "closed"; a hinged door starts shut
                // unless it says "open". If both words appear, "open" wins.
                bool open = l.Words.Contains("open") || (drawer && !l.Words.Contains("closed"));
                list.Add(new CupboardInfo(list.Count, name, drawer, locked, id, open, p, yaw, openPos, room, l.Number));
            }
            return list;
        }

        private int KeyValue(Line l, string thing, bool required)
        {
            string? v = Value(l, "key");
            if (v is null)
            {
                if (required) throw Fault(l.Number, thing, "is locked but names no key (key=0..9)");
                return -1;
            }
            // Only digits are accepted, so a written -1 cannot pass for the "no key" result.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id > 9) throw Fault(l.Number, thing, $"key={v}: a key number is 0 to 9");
            return id;
        }

        /// <summary>Where an item lies inside a cupboard: on the shelf behind a door, at the bottom of a drawer.</summary>
        public static Vector3 CupboardInside(CupboardInfo c) => c.Position + new Vector3(0, c.Drawer ? 0.6f : 0.95f, 0);

        private List<BedInfo> ReadBeds(ManorMap map)
        {
            var list = new List<BedInfo>();
            foreach (var l in Of("bed"))
            {
                string thing = $"bed {list.Count + 1}";
                var (p, room) = Place(map, l, thing);
                float yaw = Facing(l, thing);
                list.Add(new BedInfo(list.Count, p, yaw, p + new Vector3(0, 0.55f, 0), room, l.Number));
            }
            return list;
        }

        /// <summary>
        /// Shared by the things a map must have exactly once. With several, the fault points to the
        /// second and mentions the first. The caller's function builds the record from the line,
        /// position, yaw and room.
        /// </summary>
        private T ReadSingle<T>(ManorMap map, string kind, Func<Line, Vector3, float, int, T> make)
        {
            var all = Of(kind).ToList();
            if (all.Count == 0) throw Fault(1, kind, "the map has none; it needs exactly one");
            if (all.Count > 1) throw Fault(all[1].Number, kind, $"the map needs exactly one (another is at line {all[0].Number})");
            var l = all[0];
            var (p, room) = Place(map, l, kind);
            return make(l, p, Facing(l, kind), room);
        }

        /// <summary>
        /// The offsets are in the car's own axes and turn with it. At yaw 90 the wheel offset
        /// (-0.85, 0.36, 1.25) becomes (1.25, 0.36, 0.85) in the world. They are world units, not
        /// cells, so the cell size does not stretch the car.
        /// </summary>
        private static CarInfo Car(Vector3 p, float yaw, int room, int line)
        {
            var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
            // The front-left wheel is missing; the battery sits under the bonnet.
            var wheel = p + Vector3.Transform(new Vector3(-0.85f, 0.36f, 1.25f), rot);
            var battery = p + Vector3.Transform(new Vector3(0.3f, 0.9f, 1.55f), rot);
            return new CarInfo(p, yaw, wheel, battery, room, line);
        }

        private List<SpawnPointInfo> ReadSpawns(ManorMap map)
        {
            var list = new List<SpawnPointInfo>();
            foreach (var l in Of("spawn"))
            {
                string thing = $"spawn {list.Count + 1}";
                var (p, room) = Place(map, l, thing);
                list.Add(new SpawnPointInfo(list.Count, p, Facing(l, thing), room, l.Number));
            }
            if (list.Count < 4) throw Fault(list.Count > 0 ? list[^1].Line : 1, "spawn", $"the map has {list.Count} spawn points; four players need four");
            return list;
        }

        private Vector3 ReadEnemy(ManorMap map)
        {
            // The first enemy line gives the start; only its position is used.
            var l = Of("enemy").FirstOrDefault() ?? throw Fault(1, "enemy", "the map has no enemy start (enemy @col,row)");
            return Place(map, l, "enemy").Position;
        }

        private static readonly string[] LampModels = ["Lamp", "FloorLamp", "Candle", "Sconce", "Bulb", "Chandelier"];

        private List<LightInfo> ReadLights(ManorMap map)
        {
            var list = new List<LightInfo>();
            foreach (var l in Of("lamp"))
            {
                string model = l.Words.Count > 1 ? l.Words[1] : "";
                string thing = $"lamp {list.Count + 1} ({model})";
                // Ignores case but keeps the list's spelling, so "floorlamp" is stored as
                // "FloorLamp". The height choice below compares exact spelling and depends on
                // this.
                string? known = LampModels.FirstOrDefault(m => string.Equals(m, model, StringComparison.OrdinalIgnoreCase));
                if (known is null) throw Fault(l.Number, thing, $"the lamp model must be one of {string.Join(", ", LampModels)}");
                var (p, room) = Place(map, l, thing);
                // Bulb and Chandelier take the last case and hang 0.1 below the wall height, at
                // 3.1 with the default of 3.2.
                float defaultHeight = known switch { "Lamp" => 0.8f, "FloorLamp" => 0f, "Candle" => 0.8f, "Sconce" => 1.9f, _ => _height - 0.1f };
                // A height of 0 cannot be told from one left out, so both give the model's
                // default.
                if (p.Y == 0) p.Y = defaultHeight;
                var color = new Color32(255, 176, 96);
                string? hex = Value(l, "color");
                if (hex is not null && !Color32.TryParseHex(hex, out color)) throw Fault(l.Number, thing, $"'{hex}' is not a colour (#rrggbb)");
                list.Add(new LightInfo(list.Count, known, p, color, Number(l, "intensity", 0.9f, thing), Number(l, "range", 5f, thing), l.Words.Contains("flicker"), room, l.Number));
            }
            return list;
        }

        private List<FurnitureInfo> ReadFurniture(ManorMap map)
        {
            var list = new List<FurnitureInfo>();
            foreach (var l in Of("furniture"))
            {
                string kindName = l.Words.Count > 1 ? l.Words[1] : "";
                string thing = $"furniture {list.Count + 1} ({kindName})";
                var kind = FurnitureKinds.Find(kindName) ?? throw Fault(l.Number, thing, $"is not a known kind ({string.Join(", ", FurnitureKinds.All.Select(k => k.Name))})");
                var (p, room) = Place(map, l, thing);
                var size = kind.Size;
                string? s = Value(l, "size");
                if (s is not null)
                {
                    var parts = s.Split(',');
                    var v = new float[3];
                    // The count is tested first because the parse writes each number into v by its
                    // index, which has room for three. NaN fails the v[i] > 0 test.
                    if (parts.Length != 3 || !parts.Select((x, i) => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && v[i] > 0).All(ok => ok))
                        throw Fault(l.Number, thing, $"size={s}: give width,height,depth, all positive");
                    size = new Vector3(v[0], v[1], v[2]);
                }
                // Only wall pieces are lifted to their hanging height; others with no height stand
                // on the floor.
                if (kind.OnWall && p.Y == 0) p.Y = kind.HangHeight;
                // "nosolid" can only take solidity away; no word makes a non-solid kind solid.
                list.Add(new FurnitureInfo(list.Count, kind.Name, p, Facing(l, thing), size, kind.Solid && !l.Words.Contains("nosolid"), room, l.Number));
            }
            return list;
        }

        /// <summary>
        /// The words a map file may use for items, in any case. Their spelling is part of the file
        /// format, so changing one breaks maps that use it. "key" leads to key0, by which
        /// ReadGroups recognises a key before choosing the kind for its number.
        /// </summary>
        private static readonly Dictionary<string, NetworkObject.Items> ItemKinds = new(StringComparer.OrdinalIgnoreCase)
        {
            ["key"] = NetworkObject.Items.key0,
            ["fuse"] = NetworkObject.Items.fuse,
            ["carKey"] = NetworkObject.Items.carKey,
            ["wheel"] = NetworkObject.Items.wheel,
            ["batery"] = NetworkObject.Items.batery,
            ["madkit"] = NetworkObject.Items.madkit,
            ["crowbar"] = NetworkObject.Items.crowbar,
            ["screwdriver"] = NetworkObject.Items.screwdriver,
            ["fuseKey"] = NetworkObject.Items.fuseKey,
        };

        private List<SpawnGroupInfo> ReadGroups(ManorMap map)
        {
            var list = new List<SpawnGroupInfo>();
            foreach (var l in Of("item"))
            {
                if (l.Words.Count < 3) throw Fault(l.Number, "item", "is written: item <group id> <kind> [key=N] @col,row[,height] [in=cupboard] ... (two to four places)");
                string id = l.Words[1];
                string thing = $"item group '{id}'";
                if (list.Any(g => g.Id == id)) throw Fault(l.Number, thing, "the group id is used twice");
                if (!ItemKinds.TryGetValue(l.Words[2], out var kind)) throw Fault(l.Number, thing, $"'{l.Words[2]}' is not an item kind ({string.Join(", ", ItemKinds.Keys)})");
                int key = -1;
                if (kind == NetworkObject.Items.key0)
                {
                    key = KeyValue(l, thing, required: true);
                    // KeyValue allows 0 to 9, as cupboards use it too, but item kinds for keys end
                    // at key6. The cast below needs those kinds to have the values 0 to 6: key=3
                    // becomes the kind with value 3.
                    if (key > (int)NetworkObject.Items.key6) throw Fault(l.Number, thing, $"key={key}: keys are numbered 0 to 6 (the key item kinds)");
                    kind = (NetworkObject.Items)key;
                }
                var candidates = new List<ItemCandidateInfo>();
                // Words 0 to 2 are "item", the group id and the kind, so places start at 3. Words
                // that are neither a place nor "in=" are passed over, including key=N, which was
                // read above.
                for (int i = 3; i < l.Words.Count; i++)
                {
                    string w = l.Words[i];
                    string place = $"{thing} place {candidates.Count + 1}";
                    if (w.StartsWith("in=", StringComparison.Ordinal))
                    {
                        // Inside a cupboard: on its shelf, or in its drawer.
                        string cname = w[3..];
                        var c = map.Cupboards.FirstOrDefault(x => x.Name == cname)
                            ?? throw Fault(l.Number, thing, $"{place} is in cupboard '{cname}', which the map does not have");
                        // The place takes its yaw and room from the cupboard and records the
                        // cupboard's index; places in the open store -1 there.
                        candidates.Add(new ItemCandidateInfo(candidates.Count, CupboardInside(c), c.Yaw, c.Room, c.Index));
                        continue;
                    }
                    if (!w.StartsWith('@')) continue;
                    var p = ParsePosition(w, l, thing);
                    int room = FloorRoom(map, p, l, place);
                    float yaw = 0;
                    // A facing belongs to the position directly before it, so each place in a
                    // group can have its own. Otherwise the yaw stays 0.
                    if (i + 2 < l.Words.Count && l.Words[i + 1] == "facing" && TryFacing(l.Words[i + 2], out float f)) yaw = f;
                    // An item with no height, or a height of 0, is raised slightly above the
                    // floor.
                    if (p.Y == 0) p.Y = 0.03f;
                    candidates.Add(new ItemCandidateInfo(candidates.Count, p, yaw, room, -1));
                }
                if (candidates.Count is < 2 or > 4) throw Fault(l.Number, thing, $"has {candidates.Count} places; a group needs two to four");
                list.Add(new SpawnGroupInfo(list.Count, id, kind, key, candidates, l.Number));
            }
            return list;
        }
    }
}
