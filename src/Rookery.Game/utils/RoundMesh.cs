/*
 * Two components that copy their public fields into shader parameters on every update, so a
 * changed field shows at the next one. RoundMesh sends a direction and RoundMeshV2 an offset,
 * beside the centre and power both send. Neither writes anything until Material and Center are
 * both set.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Utils;

// Keeps a material's bending parameters in step with the scene every frame.
public sealed class RoundMesh : Component
{
    public Transform? Center;
    public Material? Material;
    public float Power;
    public Vector3 Direction;

    protected override void OnUpdate()
    {
        if (Material is null || Center is null) return;
        // Taken relative to Center's parent, so moving only that parent leaves the value
        // unchanged.
        var center = Center.LocalPosition;
        Material.SetVector("_Center", new Vector4(center, 0f));
        Material.SetVector("_Direction", new Vector4(Direction, 0f));
        Material.SetFloat("_Power", Power);
    }
}

public sealed class RoundMeshV2 : Component
{
    public Transform? Center;
    public Material? Material;
    public float Power;
    public float Offset;

    protected override void OnUpdate()
    {
        if (Material is null || Center is null) return;
        Material.SetVector("_Center", new Vector4(Center.LocalPosition, 0f));
        Material.SetFloat("_Power", Power);
        Material.SetFloat("_Offset", Offset);
    }
}
