using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Layout;

// Swaps the material of one configured renderer (a piece's mesh or a marker).
public class MaterialSetter : Component, IMaterialSetter
{
    public MeshRenderer? _meshRenderer;

    public MeshRenderer? meshRenderer => _meshRenderer;

    public void SetSingleMaterial(Material material)
    {
        // A setter placed on the renderer's own object needs no wiring.
        if (!_meshRenderer.IsAlive()) _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer.IsAlive() && material is not null) _meshRenderer!.Material = material;
    }
}
