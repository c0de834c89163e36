using Rookery.Engine.Rendering;

namespace Rookery.Game.Chess.Pieces;

// What the rules read of the player's piece sets (the profile and the shop data own them).
// Registered per world in World.Services.
public interface IPieceSetCatalog
{
    // Shop index of the set the player plays with, or -1 when no set is selected.
    int SelectedSetIndex { get; }

    bool UsesDifferentMaterials(int setIndex);

    // The set-wide material of a side, or null when the set has none.
    Material? GetTeamMaterial(int setIndex, TeamColor team);
}
