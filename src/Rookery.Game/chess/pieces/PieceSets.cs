using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Chess.Pieces;

// Reads the piece-set catalog of a world. A world without one (headless rules, tools) plays with
// set 0 and no set-wide materials.
public static class PieceSets
{
    public static IPieceSetCatalog? Find(World world) =>
        world.Services.TryGet<IPieceSetCatalog>(out var catalog) ? catalog : null;

    // False when the profile has no set selected.
    public static bool TryGetSelectedSet(World world, out int index, out bool differentMaterials)
    {
        var catalog = Find(world);
        if (catalog is null)
        {
            index = 0;
            differentMaterials = false;
            return true;
        }
        index = catalog.SelectedSetIndex;
        differentMaterials = index >= 0 && catalog.UsesDifferentMaterials(index);
        return index >= 0;
    }

    public static Material? GetTeamMaterial(World world, int index, TeamColor team) =>
        index >= 0 ? Find(world)?.GetTeamMaterial(index, team) : null;
}
