/*
 * Checks the chess sets that the game itself sells: the shop's list, the piece templates of each
 * set, their meshes and colliders, and the registration of the content. Tests that need a world
 * open their own ContentWorld, read the shop data from its Library and instantiate templates
 * inside content.Run. Sets are addressed by their position in shopData, so the order asserted in
 * the first test gives the theories' indexes their meaning. PieceKind finds the kind a template
 * builds, and AssertSound examines a mesh.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;
using Rookery.Game.Profile.Shop;
using Rookery.Game.Tests.Layout;

namespace Rookery.Game.Tests.Content;

public sealed class PieceSetTests
{
    // Height of each kind, in squares.
    private static readonly Dictionary<PieceType, (float Min, float Max)> Heights = new()
    {
        [PieceType.Pawn] = (0.45f, 0.6f),
        [PieceType.Rook] = (0.6f, 0.8f),
        [PieceType.Knight] = (0.7f, 0.9f),
        [PieceType.Bishop] = (0.8f, 0.95f),
        [PieceType.Queen] = (0.9f, 1.02f),
        [PieceType.King] = (1.0f, 1.1f),
    };

    [Fact]
    public void The_shop_data_lists_at_least_four_sets_one_of_them_free_each_with_a_look_for_both_sides()
    {
        using var content = new ContentWorld();
        var shop = content.Run(() => content.World.Assets.Load<ShopItems>(ChessContent.ShopDataPath));

        // Loading by path must hand out the very object the library holds, not an equal copy, so
        // both routes see the same shop data.
        Assert.Same(content.Library.ShopItems, shop);
        Assert.Equal([ChessContent.ClassicSet, ChessContent.ModernSet, ChessContent.GeometricSet, ChessContent.RoyalSet],
            shop!.shopData.Select(s => s.name));
        Assert.Contains(shop.shopData, s => s.buyType == BuyType.Granted || s.price == 0);
        Assert.Contains(shop.shopData, s => s.differentMaterials);
        Assert.All(shop.shopData, s =>
        {
            Assert.NotNull(s.whiteMaterial);
            Assert.NotNull(s.blackMaterial);
            Assert.NotSame(s.whiteMaterial, s.blackMaterial);
            Assert.True(s.price >= 0);
        });
        Assert.Empty(content.Problems);
    }

    /// <summary>
    /// Positions in shopData: 0 Classic, 1 Modern, 2 Geometric, 3 Royal. A further built-in set
    /// needs its index here to be covered by the theories.
    /// </summary>
    public static TheoryData<int> Sets => [0, 1, 2, 3];

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_set_has_one_working_template_per_kind_with_a_model_of_its_size(int set)
    {
        using var content = new ContentWorld();
        var data = content.Library.ShopItems.shopData[set];
        // Both sides are sorted before they are compared, so a missing or a doubled kind fails
        // while the order of the templates does not matter here.
        Assert.Equal(Enum.GetValues<PieceType>().Order(), data.pieceTemplates.Select(t => PieceKind(content, t)).Order());
        var size = ChessContent.SquareSize;

        foreach (var template in data.pieceTemplates)
        {
            // The template must also be registered in the world under its own name, since a lookup
            // by name has to lead to the same object.
            Assert.Same(template, content.World.Templates.Get(template.Name));
            var created = content.Run(() => content.World.Instantiate(template));
            var piece = created.GetComponent<Piece>()!;
            var kind = PieceKinds.Of(piece);
            Assert.Equal(ChessContent.PieceTemplateName(data.name, kind), template.Name);

            // The rules find the setter and the animator on the piece's own object.
            var setter = Assert.IsType<MaterialSetter>(piece.materialSetter);
            var renderer = setter.meshRenderer!;
            Assert.NotNull(renderer.Material);
            // Knights jump in an arc that must rise above half a square; the other kinds slide in
            // a line and need a positive speed to arrive at all.
            if (kind == PieceType.Knight) Assert.True(Assert.IsType<ArcTweener>(piece.tweener).jumpHeight > 0.5f * size);
            else Assert.True(Assert.IsType<LineTweener>(piece.tweener).movementSpeed > 0);
            // A set with differentMaterials gives its pieces two materials of their own; pieces of
            // other sets carry none.
            Assert.Equal(data.differentMaterials ? 2 : 0, piece.materials.Count);

            var mesh = renderer.Mesh!;
            AssertSound(mesh);
            var b = mesh.Bounds;
            // Meshes are modelled in squares and stand on y = 0, with a thousandth of a square
            // allowed for rounding. The renderer's scale, checked below, turns squares into world
            // units: a king 1.05 high ends up 1.05 * size tall.
            Assert.InRange(b.Min.Y, -0.001f, 0.001f);
            Assert.InRange(b.Size.Y, Heights[kind].Min, Heights[kind].Max);
            // Min and Max pick the narrower and the wider side, so the limits hold whichever way a
            // model such as the knight's is turned.
            Assert.InRange(MathF.Min(b.Size.X, b.Size.Z), 0.3f, 0.46f);
            Assert.InRange(MathF.Max(b.Size.X, b.Size.Z), 0.3f, 0.47f);
            Assert.Equal(new Vector3(size), renderer.Transform.LocalScale);

            // A hit on the piece maps back to its own square.
            var box = created.GetComponent<BoxCollider>()!;
            // Half the width plus the centre's offset is the box's furthest reach from the piece's
            // origin. A box 0.4 squares wide and 0.05 off centre reaches 0.2 + 0.05 = 0.25
            // squares, within the half square that ends at the border.
            Assert.InRange(box.Size.X / 2 + MathF.Abs(box.Center.X), 0, 0.5f * size);
            Assert.InRange(box.Size.Z / 2 + MathF.Abs(box.Center.Z), 0, 0.5f * size);
        }
        Assert.Empty(content.Problems);
    }

    [Fact]
    public void Kings_are_tallest_and_pawns_shortest_in_every_set()
    {
        foreach (var style in Enum.GetValues<PieceStyle>())
        {
            // Goes through the styles and the shared models directly, so no world or shop data is
            // needed.
            var heights = Enum.GetValues<PieceType>().ToDictionary(k => k, k => PieceModels.Shared.Get(style, k).Bounds.Size.Y);
            Assert.Equal(PieceType.King, heights.MaxBy(h => h.Value).Key);
            Assert.Equal(PieceType.Pawn, heights.MinBy(h => h.Value).Key);
        }
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_knight_looks_at_the_other_side(int set)
    {
        using var content = new ContentWorld();
        // The cast uses the kind as an index, which is right only while pieceTemplates is in
        // PieceType order.
        var template = content.Library.ShopItems.shopData[set].pieceTemplates[(int)PieceType.Knight];
        foreach (var team in new[] { TeamColor.Black, TeamColor.White })
        {
            var knight = content.Run(() => content.World.Instantiate(template)).GetComponent<Piece>()!;
            // The team has to be set before FixRotation, because the facing depends on it.
            knight.team = team;
            knight.FixRotation();
            var model = knight.GetComponentInChildren<MeshRenderer>()!;
            // At the muzzle's height the head reaches clearly further forward than back.
            var head = model.Mesh!.Positions.Where(p => p.Y is > 0.45f and < 0.6f).Select(p => model.Transform.TransformPoint(p).Z).ToList();
            // White's side lies towards negative z, so the reach to it is the negated minimum. A
            // head from z = -0.20 to 0.12 reaches 0.20 towards White and 0.12 towards Black, and a
            // black knight passes as 0.20 > 0.15.
            var towardsWhite = -head.Min();
            var towardsBlack = head.Max();
            if (team == TeamColor.Black) Assert.True(towardsWhite > towardsBlack + 0.03f, $"Black knight of set {set} looks at its own side");
            else Assert.True(towardsBlack > towardsWhite + 0.03f, $"White knight of set {set} looks at its own side");
        }
    }

    [Fact]
    public void Registering_twice_keeps_the_first_content()
    {
        using var content = new ContentWorld();
        // The ContentWorld already holds a registered library, so this is the second registration
        // in the same world.
        var again = content.Run(() => ChessContent.Register(content.World));
        Assert.Same(content.Library, again);
    }

    /// <summary>
    /// Takes the kind from the class name of the piece that the template builds, and fails with the
    /// template's name when that class is no known piece.
    /// </summary>
    private static PieceType PieceKind(ContentWorld content, Template template)
    {
        var name = content.Run(() => PieceTemplateKinds.GetPieceClassName(content.World, template));
        Assert.True(PieceKinds.TryParse(name, out var kind), $"'{template.Name}' builds no piece");
        return kind;
    }

    // Closed over its own vertices, unit normals, finite everywhere.
    private static void AssertSound(Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 50, $"{mesh.Name} has only {mesh.TriangleCount} triangles");
        // Normals are matched to positions by index, so both arrays need the same length.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        // One percent of slack covers floating point rounding in the normals.
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }
}
