using System.Globalization;

namespace Game.Tests.Support;

/// <summary>
/// The latest state the game's "--report" lines describe, folded line by line: each line replaces the one of its key
/// and a "gone" line removes it. Places are window pixels with the origin at the top left.
/// </summary>
public sealed class GameReport
{
    private readonly Dictionary<string, string> _latest = new(StringComparer.Ordinal);
    private int _applied;

    public readonly record struct Box(int Left, int Top, int Width, int Height)
    {
        public (int X, int Y) Centre => (Left + (Width / 2), Top + (Height / 2));
    }

    public readonly record struct Grid(Box Box, int CellsX, int CellsY, float PivotX, float PivotY, float DeltaX, float DeltaY)
    {
        public float CellPixels => Box.Width / (float)CellsX;

        /// <summary>
        /// Where the pointer lets go so that an item of width <paramref name="width"/> lands with its corner in the cell:
        /// the item hangs from the pointer by the pivot offset, its corner's cell is cut from the corner plus the delta
        /// offset, so the middle of that cut's range is aimed at.
        /// </summary>
        public (int X, int Y) ReleasePoint(int cellX, int cellY, int width)
        {
            var x = Box.Left + (CellPixels * (cellX + 0.5f + (width / 2f) - PivotX - DeltaX));
            var y = Box.Top + Box.Height - 1 - (CellPixels * (cellY + 0.5f - PivotY - DeltaY));
            return ((int)MathF.Round(x), (int)MathF.Round(y));
        }
    }

    public sealed record Item(int Id, string Kind, string Place, int Slot, int Price, (int X, int Y) Bag, (int X, int Y)? At, (int W, int H)? Size)
    {
        /// <summary>The shape's box as drawn, in window pixels, while the item rests.</summary>
        public Box? Drawn { get; init; }

        /// <summary>The bounds of the item's art (its icon) as drawn, in window pixels, while the item rests.</summary>
        public Box? Art { get; init; }

        public bool InShop => Place == "shop";

        public bool InBag => Place == "bag";
    }

    public readonly record struct Held(int Id, int CellX, int CellY, int W, int H, bool OverStorage, bool OverSale);

    /// <summary>Applies the lines not yet seen.</summary>
    public GameReport Update(IReadOnlyList<string> lines)
    {
        for (; _applied < lines.Count; _applied++)
        {
            Apply(lines[_applied]);
        }

        return this;
    }

    /// <summary>The battle's result as the finish presentation logs it once.</summary>
    public const string ResultLine = "[SatchelBattleFinishPresentationSystem] battle result: ";

    public string? Phase => _latest.GetValueOrDefault("phase");

    public bool IsPacking => Phase?.StartsWith("phase packing", StringComparison.Ordinal) == true;

    public bool IsFight => Phase?.StartsWith("phase fight", StringComparison.Ordinal) == true;

    /// <summary>"health OWN OTHER", both players' health rounded up.</summary>
    public string? Health => _latest.GetValueOrDefault("health");

    public bool? Ready => _latest.TryGetValue("ready", out var line) ? line == "ready yes" : null;

    /// <summary>The network client's missed predictions, told once at the finish.</summary>
    public int? PredictionMisses => _latest.TryGetValue("prediction", out var line) ? Int(line["prediction misses: ".Length..]) : null;

    /// <summary>How often the server's input offset moved in the network battle, told with the misses.</summary>
    public int? InputOffsetMoves => _latest.TryGetValue("offset", out var line) ? Int(line["offset moves ".Length..]) : null;

    public bool? OpponentReady => _latest.TryGetValue("opponent", out var line) ? line == "opponent ready yes" : null;

    /// <summary>"victory", "defeat" or "draw" once the battle finished.</summary>
    public string? Result => _latest.GetValueOrDefault("result");

    public int? Gold => _latest.TryGetValue("gold", out var line) ? Int(line["gold ".Length..]) : null;

    /// <summary>The player rows the result screen shows.</summary>
    public int? ResultRows => _latest.TryGetValue("rows", out var line) ? Int(line["rows ".Length..]) : null;

    /// <summary>The gold, the bag and the shop are reported, with every item's place on screen: ready to drag.</summary>
    public bool IsShopLaidOut => Gold is not null && BagGrid is not null && Items.Any(static i => i.InShop) && Items.All(static i => i.At is not null);

    /// <summary>Whether the overlay's full-window screen of that name stands.</summary>
    /// <summary>The tutorial step that fired last; null outside a tutorial.</summary>
    public int? TutorialStep => _latest.TryGetValue("tutorial", out var line) ? Int(line.Split(' ')[2]) : null;

    /// <summary>The tough hint's frame on screen while it stands.</summary>
    public Box? TutorialFrame => _latest.TryGetValue("tutorial", out var line) && line.Split(' ')[4] is var box && box != "none" ? ParseBox(box) : null;

    /// <summary>The lobby tutorial's dimming frame while a tough hint stands ("meta STEP frame L,T,W,H").</summary>
    public Box? MetaFrame => _latest.TryGetValue("meta", out var line) && line.Split(' ')[3] is var box && box != "none" ? ParseBox(box) : null;

    /// <summary>Whether a hint of the lobby tutorial, a soft one too, stands on an anchor ("meta STEP frame BOX hint on").</summary>
    public bool MetaHint => _latest.TryGetValue("meta", out var line) && line.EndsWith(" hint on", StringComparison.Ordinal);

    /// <summary>What the text field that has the focus and takes typing holds; none while no field has it.</summary>
    public string? Focused => _latest.TryGetValue("focus", out var line) ? line["focus field ".Length..] : null;

    /// <summary>Every line so far stands on the window: "drawn" came after the last change of the scene's lines.</summary>
    public bool IsDrawn { get; private set; }

    public bool Shown(string name) => _latest.ContainsKey("shown " + name);

    /// <summary>The lobby screen its screen service shows ("Leaderboards"), from "lobby screen NAME".</summary>
    public string? LobbyScreen => _latest.TryGetValue("lobby screen", out var line) ? line["lobby screen ".Length..] : null;

    /// <summary>The shown list rows in scene order, from "row N L,T,W,H TEXT": each row's plate and its text.</summary>
    public IReadOnlyList<(Box Plate, string Text)> Rows =>
    [
        .. _latest.Where(static p => p.Key.StartsWith("row ", StringComparison.Ordinal))
            .Select(static p => (Index: Int(p.Key["row ".Length..]), Parts: p.Value.Split(' ', 4)))
            .OrderBy(static r => r.Index)
            .Select(static r => (ParseBox(r.Parts[2]), r.Parts.Length > 3 ? r.Parts[3] : string.Empty)),
    ];

    /// <summary>
    /// The shown list rows as the report tells them, with their things named by id ("1000 soft", "shop-gold-chest"):
    /// from "told N L,T,W,H TEXT" where the row is told otherwise than it shows, else from its "row N L,T,W,H TEXT".
    /// </summary>
    public IReadOnlyList<(Box Plate, string Text)> ToldRows =>
    [
        .. _latest.Where(static p => p.Key.StartsWith("row ", StringComparison.Ordinal))
            .Select(p => (Index: Int(p.Key["row ".Length..]), Line: _latest.GetValueOrDefault("told " + p.Key["row ".Length..]) ?? p.Value))
            .OrderBy(static r => r.Index)
            .Select(static r => r.Line.Split(' ', 4))
            .Select(static parts => (ParseBox(parts[2]), parts.Length > 3 ? parts[3] : string.Empty)),
    ];

    /// <summary>The loot-box reveal's entries shown so far and in all, from "reveal N of M"; it keeps its last line once gone.</summary>
    public (int Shown, int Count)? Reveal => _latest.TryGetValue("reveal", out var line) && line.Split(' ') is [_, var shown, _, var count]
        ? (Int(shown), Int(count))
        : null;

    /// <summary>The timer of a popup that shows one: where it stands and what it reads.</summary>
    public (Box Box, string Text)? Timer => _latest.TryGetValue("timer", out var line) && line.Split(' ', 3) is [_, var box, var text] ? (ParseBox(box), text) : null;

    /// <summary>A reported label's text, from "label NAME TEXT"; none while it does not stand.</summary>
    public string? Label(string name) => _latest.TryGetValue("label " + name, out var line) && line.Length > ("label " + name).Length
        ? line[("label " + name + " ").Length..] : _latest.ContainsKey("label " + name) ? string.Empty : null;

    /// <summary>The tutorial's hints that stand (its mentor's panel, its tooltips) in scene order, from "hint N L,T,W,H TEXT".</summary>
    public IReadOnlyList<(Box Box, string Text)> Hints =>
    [
        .. _latest.Where(static p => p.Key.StartsWith("hint ", StringComparison.Ordinal))
            .Select(static p => (Index: Int(p.Key["hint ".Length..]), Parts: p.Value.Split(' ', 4)))
            .OrderBy(static h => h.Index)
            .Select(static h => (ParseBox(h.Parts[2]), h.Parts.Length > 3 ? h.Parts[3] : string.Empty)),
    ];

    /// <summary>A HUD panel's box, from "box NAME L,T,W,H" ("player-stats", "bag-stats").</summary>
    public Box? HudBox(string name) => _latest.TryGetValue("box " + name, out var line) ? ParseBox(line.Split(' ')[2]) : null;

    /// <summary>Where a HUD label's text is drawn, from "text NAME L,T,W,H TEXT" ("round").</summary>
    public Box? TextBox(string name) => _latest.TryGetValue("text " + name, out var line) ? ParseBox(line.Split(' ')[2]) : null;

    public Box? Button(string name) => _latest.TryGetValue("button " + name, out var line) ? ParseBox(line.Split(' ')[2]) : null;

    /// <summary>The shop slot of that index on screen.</summary>
    public Box? Slot(int index) => _latest.TryGetValue("slot " + index.ToString(CultureInfo.InvariantCulture), out var line) ? ParseBox(line.Split(' ')[2]) : null;

    /// <summary>The window's size the game laid out for, from "screen WxH".</summary>
    public (int Width, int Height)? Window => _latest.TryGetValue("screen", out var line) && line["screen ".Length..].Split('x') is [var w, var h]
        ? (Int(w), Int(h)) : null;

    /// <summary>The box a bag item is sold over, from "sell L,T,W,H".</summary>
    public Box? SellBox => _latest.TryGetValue("sell", out var line) ? ParseBox(line.Split(' ')[1]) : null;

    public Grid? BagGrid
    {
        get
        {
            if (!_latest.TryGetValue("grid", out var line))
            {
                return null;
            }

            // grid L,T,W,H cells NxM pivot X,Y delta X,Y
            var parts = line.Split(' ');
            var cells = parts[3].Split('x');
            var pivot = parts[5].Split(',');
            var delta = parts[7].Split(',');
            return new Grid(ParseBox(parts[1]), Int(cells[0]), Int(cells[1]), Float(pivot[0]), Float(pivot[1]), Float(delta[0]), Float(delta[1]));
        }
    }

    public Held? HeldItem
    {
        get
        {
            if (!_latest.TryGetValue("held", out var line))
            {
                return null;
            }

            // held ID cell X,Y size WxH [storage] [sale]
            var parts = line.Split(' ');
            var cell = parts[3].Split(',');
            var size = parts[5].Split('x');
            return new Held(Int(parts[1]), Int(cell[0]), Int(cell[1]), Int(size[0]), Int(size[1]), parts.Contains("storage"), parts.Contains("sale"));
        }
    }

    public IReadOnlyList<Item> Items => [.. _latest.Where(static p => p.Key.StartsWith("item ", StringComparison.Ordinal)).Select(static p => ParseItem(p.Value))];

    public Item? ItemById(int id) => _latest.TryGetValue("item " + id.ToString(CultureInfo.InvariantCulture), out var line) ? ParseItem(line) : null;

    /// <summary>Unlocked cells no item covers.</summary>
    public HashSet<(int X, int Y)> FreeCells => [.. _latest
        .Where(static p => p.Key.StartsWith("cell ", StringComparison.Ordinal) && p.Value.EndsWith(" unlocked free", StringComparison.Ordinal))
        .Select(static p => p.Key["cell ".Length..].Split(','))
        .Select(static xy => (Int(xy[0]), Int(xy[1])))];

    /// <summary>The shop item a player affords whose size fits the bag's free cells, one not owned first, then the cheapest.</summary>
    public Item? CheapestFittingBuy()
    {
        if (Gold is not { } gold)
        {
            return null;
        }

        var items = Items;
        var owned = items.Where(static i => !i.InShop).Select(static i => i.Kind).ToHashSet();
        return items
            .Where(i => i.InShop && i.Price <= gold && i.Size is { } size && FirstFreeBlock(size.W, size.H) is not null)
            .OrderBy(i => owned.Contains(i.Kind) ? 1 : 0).ThenBy(static i => i.Price)
            .FirstOrDefault();
    }

    /// <summary>The first corner, row by row, whose whole w x h block is free.</summary>
    public (int X, int Y)? FirstFreeBlock(int w, int h)
    {
        var free = FreeCells;
        if (free.Count == 0)
        {
            return null;
        }

        var maxX = free.Max(static c => c.X);
        var maxY = free.Max(static c => c.Y);
        for (var y = 0; y <= maxY; y++)
        {
            for (var x = 0; x <= maxX; x++)
            {
                if (Enumerable.Range(0, w).All(i => Enumerable.Range(0, h).All(j => free.Contains((x + i, y + j)))))
                {
                    return (x, y);
                }
            }
        }

        return null;
    }

    private void Apply(string line)
    {
        // A log line: the client log puts its time, level and frame before the engine's text.
        var result = line.IndexOf(ResultLine, StringComparison.Ordinal);
        if (result >= 0)
        {
            _latest["result"] = line[(result + ResultLine.Length)..];
            return;
        }

        if (line == "drawn")
        {
            IsDrawn = true;
            return;
        }

        if (line.EndsWith(" gone", StringComparison.Ordinal))
        {
            _latest.Remove(line[..^" gone".Length]);
            IsDrawn = false;
            return;
        }

        var parts = line.Split(' ');
        var key = parts[0] switch
        {
            "button" or "slot" or "cell" or "item" or "shown" or "row" or "told" or "label" or "hint" or "box" or "text" when parts.Length > 1 => parts[0] + " " + parts[1],
            "lobby" when parts.Length > 2 && parts[1] == "screen" => "lobby screen",
            "screen" or "clicked" or "focus" or "grid" or "sell" or "phase" or "gold" or "held" or "ready" or "opponent" or "health" or "rows" or "tutorial" or "prediction" or "offset" or "meta" or "reveal" or "timer" => parts[0],
            _ => null,
        };
        if (key is not null)
        {
            _latest[key] = line;
            // The network figures come from the battle's end, not from a frame's lines.
            IsDrawn &= key is "prediction" or "offset";
        }
    }

    // item ID KIND shop S price P [at X,Y size WxH box L,T,W,H [art L,T,W,H]] | item ID KIND bag X,Y [at ...] | item ID KIND storage [at ...]
    private static Item ParseItem(string line)
    {
        var parts = line.Split(' ');
        var place = parts[3];
        var slot = place == "shop" ? Int(parts[4]) : -1;
        var price = place == "shop" ? Int(parts[6]) : 0;
        var bag = place == "bag" ? parts[4].Split(',') : ["-1", "-1"];
        var at = Array.IndexOf(parts, "at");
        (int, int)? point = at > 0 ? (Int(parts[at + 1].Split(',')[0]), Int(parts[at + 1].Split(',')[1])) : null;
        (int, int)? size = at > 0 ? (Int(parts[at + 3].Split('x')[0]), Int(parts[at + 3].Split('x')[1])) : null;
        var box = Array.IndexOf(parts, "box");
        var art = Array.IndexOf(parts, "art");
        return new Item(Int(parts[1]), parts[2], place, slot, price, (Int(bag[0]), Int(bag[1])), point, size)
        {
            Drawn = box > 0 ? ParseBox(parts[box + 1]) : null,
            Art = art > 0 ? ParseBox(parts[art + 1]) : null,
        };
    }

    private static Box ParseBox(string text)
    {
        var n = text.Split(',');
        return new Box(Int(n[0]), Int(n[1]), Int(n[2]), Int(n[3]));
    }

    private static int Int(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static float Float(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
