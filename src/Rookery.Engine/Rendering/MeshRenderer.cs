namespace Rookery.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, or one of its coarser stand-ins while it is small on the picture.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Stand-ins for <see cref="Mesh"/>, chosen per camera by <see cref="MeshLod.Choose"/>; empty draws the mesh always.</summary>
    public IReadOnlyList<MeshLod> Lods { get; set; } = [];
}
