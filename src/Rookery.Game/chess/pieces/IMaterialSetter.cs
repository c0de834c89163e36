using Rookery.Engine.Rendering;

namespace Rookery.Game.Chess.Pieces;

// The renderer wrapper of a piece's mesh.
public interface IMaterialSetter
{
    void SetSingleMaterial(Material material);
}
