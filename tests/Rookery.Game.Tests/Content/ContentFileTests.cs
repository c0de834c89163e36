/*
 * Feeds faulty text to the parsers for shop sets, materials and board layouts, and checks what
 * survives and what is logged. The three treat faults differently: a bad set entry stays in place
 * with substitute values, a material without a readable colour is left out, and a layout entry
 * that cannot be placed is skipped. Each test makes a headless host's world current, parses a
 * string under a short label, and then looks for messages in that host's log that begin with the
 * label or name the faulty part.
 */
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Content;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Tests.Content;

public sealed class ContentFileTests
{
    /// <summary>
    /// Placed before and after the faulty entry, so a test can see that its neighbours are still
    /// read and keep their index.
    /// </summary>
    private const string Good = """{ "name": "Good", "style": "Modern", "buyType": "InGameMoney", "price": 700, "whiteMaterial": "W", "blackMaterial": "B" }""";

    // A faulty set keeps its place, because a set's position is its index in every profile, and it
    // is never given away by mistake.
    [Theory]
    [InlineData("""{ "name": "X", "style": "Baroque", "buyType": "Granted", "price": 0, "whiteMaterial": "W", "blackMaterial": "B" }""",
        PieceStyle.Classic, BuyType.Granted, 0, "'style'")]
    [InlineData("""{ "name": "X", "style": "Royal", "buyType": "free", "price": 10, "whiteMaterial": "W", "blackMaterial": "B" }""",
        PieceStyle.Royal, BuyType.InGameMoney, 10, "'buyType'")]
    [InlineData("""{ "name": "X", "style": "Geometric", "buyType": "InGameMoney", "price": -5, "whiteMaterial": "W", "blackMaterial": "B" }""",
        PieceStyle.Geometric, BuyType.InGameMoney, PieceSetDefinition.UnreadablePrice, "'price'")]
    [InlineData("""{ "name": "X", "style": "Geometric", "buyType": "InGameMoney", "price": "100", "whiteMaterial": "W", "blackMaterial": "B" }""",
        PieceStyle.Geometric, BuyType.InGameMoney, PieceSetDefinition.UnreadablePrice, "'price'")]
    [InlineData("""[1, 2]""", PieceStyle.Classic, BuyType.InGameMoney, PieceSetDefinition.UnreadablePrice, "must be an object")]
    public void A_faulty_set_entry_is_logged_and_kept_in_its_place_with_safe_values(string entry, PieceStyle style, BuyType buyType, int price, string complaint)
    {
        using var host = new HeadlessHost();
        // The parser is not given a log, yet its messages are read from host.Log, so the world has
        // to be current before parsing starts. The two using variables are disposed in reverse
        // order, which ends this scope before the host goes away.
        using var _ = host.World.MakeCurrent();
        // With two dollar signs a single brace is plain JSON and double braces insert a value.
        var sets = PieceSetDefinition.ParseAll($$"""{ "sets": [ {{Good}}, {{entry}}, {{Good}} ] }""", "shop")!;

        Assert.Equal(3, sets.Count);
        // Just the faulty field is replaced: an unknown style becomes Classic while Granted and 0
        // stay, and the unknown buy type "free" becomes InGameMoney, not Granted, with its price
        // of 10 kept. A price of -5 or the string "100" becomes UnreadablePrice. An entry that is
        // no object gets all three substitutes.
        Assert.Equal((style, buyType, price), (sets[1].Style, sets[1].BuyType, sets[1].Price));
        Assert.Equal((PieceStyle.Modern, BuyType.InGameMoney, 700), (sets[2].Style, sets[2].BuyType, sets[2].Price));
        // The message counts sets from zero, matching the index used here.
        Assert.Contains(host.Log.Messages, m => m.StartsWith("shop, set 1", StringComparison.Ordinal) && m.Contains(complaint));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"sets\": [ ")]
    [InlineData("[]")]
    [InlineData("{ \"sets\": 3 }")]
    public void A_shop_file_that_cannot_be_read_gives_no_sets_and_an_error(string json)
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        // The result is null, not an empty list, so a caller can tell an unreadable file from one
        // without sets.
        Assert.Null(PieceSetDefinition.ParseAll(json, "shop"));
        Assert.Contains(host.Log.Entries, e => e.Level == Rookery.Engine.Diagnostics.LogLevel.Error && e.Message.StartsWith("shop:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_set_with_its_own_looks_needs_a_pair_for_every_kind_and_falls_back_to_the_set_wide_pair()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var sets = PieceSetDefinition.ParseAll("""
            { "sets": [ { "name": "R", "style": "Royal", "buyType": "Granted", "price": 0, "differentMaterials": true,
              "whiteMaterial": "W", "blackMaterial": "B", "pieceMaterials": { "King": ["Gold", "Silver"], "Queen": ["Gold"] } } ] }
            """, "shop")!;

        var own = sets[0].PieceMaterials;
        Assert.Equal(6, own.Count);
        Assert.Equal(("Gold", "Silver"), own[Rookery.Game.Chess.Pieces.PieceType.King]);
        // Queen lists one name instead of two, and the lone "Gold" is dropped: the pair falls back
        // as a whole, never half and half.
        Assert.Equal(("W", "B"), own[Rookery.Game.Chess.Pieces.PieceType.Queen]);
        // One message for the incomplete Queen and one for each of the four kinds not listed; King
        // alone is complete.
        Assert.Equal(5, host.Log.Messages.Count(m => m.Contains("'pieceMaterials'")));
    }

    [Fact]
    public void Materials_with_faults_are_left_out_and_a_missing_name_shows_grey_with_one_error()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var palette = MaterialPalette.Parse("""
            { "materials": {
                "Gold": { "color": "#F2C75A", "smoothness": 0.8, "metallic": 0.9 },
                "Glow": { "color": "#3DE8CC66", "emission": "#0F6A5C", "transparent": true, "texture": "grain" },
                "Bad":  { "color": "gold" },
                "Odd":  { "color": "#101010", "smoothness": 7, "texture": "plaid" } } }
            """, "palette");

        // Order sorts the names, so the order inside the palette does not matter. Bad is missing
        // because its colour cannot be read, while Odd stays, as its faults are in optional
        // fields.
        Assert.Equal(["Glow", "Gold", "Odd"], palette.Names.Order());
        Assert.True(palette.TryGet("Gold", out var gold));
        Assert.Equal((0.8f, 0.9f), (gold.Smoothness, gold.Metallic));
        Assert.True(palette.TryGet("Glow", out var glow));
        Assert.True(glow.IsTransparent);
        Assert.NotNull(glow.MainTexture);
        Assert.True(palette.TryGet("Odd", out var odd));
        // A smoothness of 7 is out of range and is replaced by 0.5, not clamped to the nearest
        // limit.
        Assert.Equal(0.5f, odd.Smoothness);
        Assert.Null(odd.MainTexture);

        var first = palette.Get("Bad", "a set");
        // The second request, though made for another user, returns the same object and adds no
        // message, so a missing name drawn by many pieces does not flood the log.
        Assert.Same(first, palette.Get("Bad", "another set"));
        Assert.Single(host.Log.Messages, m => m.Contains("no material 'Bad'"));
    }

    [Fact]
    public void Layout_entries_that_cannot_be_placed_are_skipped_and_the_rest_keep_their_order()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var layout = BoardLayoutFile.Parse("""
            { "boardSquares": [
                { "position": [5, 1], "pieceType": "King", "teamColor": "White" },
                { "position": [9, 1], "pieceType": "Rook", "teamColor": "White" },
                { "position": [1, 0], "pieceType": "Rook", "teamColor": "White" },
                { "position": ["a", 1], "pieceType": "Rook", "teamColor": "White" },
                { "position": [2, 2], "pieceType": "Archbishop", "teamColor": "White" },
                { "position": [2, 2], "pieceType": "Pawn", "teamColor": "Red" },
                { "position": [5, 1], "pieceType": "Queen", "teamColor": "White" },
                { "position": [5, 8], "pieceType": "King", "teamColor": "Black" } ] }
            """, "layout")!;

        // Eight entries go in and two stay. Skipped are file 9, rank 0, a letter as a coordinate,
        // an unknown piece, an unknown team, and the queen on [5, 1], where the king listed
        // earlier keeps the square.
        Assert.Equal(2, layout.GetPiecesCount());
        // Positions in the file count from 1 and those in the layout from 0, so [5, 1] becomes (4,
        // 0), which is e1.
        Assert.Equal((new BoardCoords(4, 0), "King"), (layout.GetSquareCoordsAtIndex(0), layout.GetSquarePieceNameAtIndex(0)));
        // The black king is last of the eight in the file but gets index 1: skipped entries leave
        // no gaps, unlike in the shop list.
        Assert.Equal((new BoardCoords(4, 7), "King"), (layout.GetSquareCoordsAtIndex(1), layout.GetSquarePieceNameAtIndex(1)));
        Assert.Equal(6, host.Log.Messages.Count(m => m.StartsWith("layout, entry", StringComparison.Ordinal)));
    }
}
