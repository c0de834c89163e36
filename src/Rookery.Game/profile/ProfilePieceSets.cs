/*
 * Answers the rules' questions about piece sets by reading the world's profile owner and shop data
 * afresh on each call, so a purchase or a new scene's owner counts at once.
 */
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Profile;

// The rules' view of the profile: the set to play with and its materials from the shop data.
public sealed class ProfilePieceSets(World world) : IPieceSetCatalog
{
    public static ProfilePieceSets Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A second call returns the catalog already registered, while one of another type is
        // replaced.
        if (world.Services.TryGet<IPieceSetCatalog>(out var existing) && existing is ProfilePieceSets mine) return mine;
        var catalog = new ProfilePieceSets(world);
        world.Services.Set<IPieceSetCatalog>(catalog);
        return catalog;
    }

    public int SelectedSetIndex =>
        StaticActions.For(world).CurrentManager is { } manager && manager.IsAlive() ? manager.PlaySetIndex() : -1;

    public bool UsesDifferentMaterials(int setIndex) =>
        StaticActions.For(world).shopItems is { } items && items.TryGet(setIndex, out var set) && set.differentMaterials;

    public Material? GetTeamMaterial(int setIndex, TeamColor team)
    {
        if (StaticActions.For(world).shopItems is not { } items || !items.TryGet(setIndex, out var set)) return null;
        // A team other than White gets the black material.
        return team == TeamColor.White ? set.whiteMaterial : set.blackMaterial;
    }
}
