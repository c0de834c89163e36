using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game;

/// <summary>A small scene that shows the engine at work: a lit, shadowed model, a camera, some UI.</summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 4, -7);
        camera.Transform.LookAt(new Vector3(0, 1, 0));

        var light = world.CreateObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(50, 30, 0);

        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Quad(8);
        ground.Material = new Material("Ground") { Color = new Color(0.55f, 0.5f, 0.45f) };
    }

    private static Mesh Quad(float size)
    {
        var h = size / 2;
        return new Mesh
        {
            Name = "Quad",
            Positions = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UVs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }
}
