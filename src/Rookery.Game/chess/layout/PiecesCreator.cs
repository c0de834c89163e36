/*
 * Builds pieces from the templates of one set. On creation it finds the shop data, settles on a
 * set index and has PieceTemplateKinds fill a map from piece class name to template, which
 * CreatePiece then reads. Without shop data or a valid set the map stays empty and CreatePiece
 * returns null.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Chess.Layout;

// The piece factory on a controller's object: the selected set's templates, read once when created.
public class PiecesCreator : Component, IPiecesCreator
{
    public ShopItems? shopItems;
    public Dictionary<string, Template> nameToPieceDict = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        // Shop data assigned beforehand wins; the asset is loaded only when none was set.
        if (shopItems is null && World.Assets.Contains(StaticActions.shopItemsInfoPath))
            shopItems = World.Assets.Load<ShopItems>(StaticActions.shopItemsInfoPath);
        nameToPieceDict.Clear();
        if (shopItems is null)
        {
            Log.Error($"{Name}: no shop data; no pieces can be created");
            return;
        }
        if (!PieceSets.TryGetSelectedSet(World, out var index, out _))
        {
            // Same fallback as the controller's set-up, so shapes and looks come from one set.
            Log.Warning($"{Name}: no piece set is selected; the first set's pieces are used");
            index = 0;
        }
        if (!shopItems.TryGet(index, out var set))
        {
            Log.Error($"{Name}: there is no piece set {index} (the shop has {shopItems.Count})");
            return;
        }
        PieceTemplateKinds.Fill(World, set, nameToPieceDict);
    }

    /// <summary>
    /// The map is keyed by class name but searched by enum name, so a piece class must be named
    /// exactly like its PieceType value, case included. The new piece becomes a child of this
    /// object.
    /// </summary>
    public SceneObject? CreatePiece(PieceType type) =>
        nameToPieceDict.TryGetValue(type.ToString(), out var template) ? World.Instantiate(template, Transform) : null;
}
