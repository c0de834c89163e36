using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Content;

// The piece-set catalog straight from the shop data, with the selection held here. It stands in
// until a player profile provides the selection; the profile's own catalog replaces it.
public sealed class ShopPieceSetCatalog(ShopItems shopItems) : IPieceSetCatalog
{
    public ShopItems ShopItems { get; } = shopItems;

    public int SelectedSetIndex { get; set; } = shopItems.Count > 0 ? 0 : -1;

    public bool UsesDifferentMaterials(int setIndex) => ShopItems.TryGet(setIndex, out var set) && set.differentMaterials;

    public Material? GetTeamMaterial(int setIndex, TeamColor team) =>
        ShopItems.TryGet(setIndex, out var set) ? (team == TeamColor.White ? set.whiteMaterial : set.blackMaterial) : null;
}
