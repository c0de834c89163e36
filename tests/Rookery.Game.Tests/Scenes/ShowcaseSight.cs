using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Layout;

namespace Rookery.Game.Tests.Scenes;

// What a camera makes of the showcase: the world boxes of the meshes it draws (its board and pieces),
// whether a camera's view volume reaches any of them, and where on screen they land.
internal static class ShowcaseSight
{
    public static List<Vector3[]> Boxes(World world, int layerMask = ~0)
    {
        var boxes = new List<Vector3[]>();
        var spawn = world.FindFirst<SpawnManager>(includeInactive: true);
        if (spawn is null) return boxes;
        var renderers = spawn.SceneObject.GetComponentsInChildren<MeshRenderer>();
        if (spawn.board.IsAlive()) renderers.AddRange(spawn.board!.SceneObject.GetComponentsInChildren<MeshRenderer>());
        foreach (var renderer in renderers.Distinct())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is null || (layerMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            var b = renderer.Mesh.Bounds;
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            var corners = new Vector3[8];
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                corners[c] = Vector3.Transform(local, toWorld);
            }
            boxes.Add(corners);
        }
        return boxes;
    }

    // A box is out of sight when all its corners lie beyond one face of the view volume.
    public static bool Reaches(Camera camera, Vector3[] box)
    {
        var t = camera.Transform;
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        bool AllBeyond(Func<float, float, float, bool> beyond)
        {
            foreach (var p in box)
            {
                var d = p - t.Position;
                if (!beyond(Vector3.Dot(d, t.Right), Vector3.Dot(d, t.Up), Vector3.Dot(d, t.Forward))) return false;
            }
            return true;
        }
        return !(AllBeyond((_, _, z) => z < camera.NearClip)
                 || AllBeyond((_, _, z) => z > camera.FarClip)
                 || AllBeyond((x, _, z) => x > z * tanHalf * camera.Aspect)
                 || AllBeyond((x, _, z) => x < -z * tanHalf * camera.Aspect)
                 || AllBeyond((_, y, z) => y > z * tanHalf)
                 || AllBeyond((_, y, z) => y < -z * tanHalf));
    }

    // Boxes on layers the camera leaves out are not drawn, wherever they are.
    public static int SeenBy(Camera camera) => Boxes(camera.World, camera.CullingMask).Count(b => Reaches(camera, b));

    // The screen rectangle around every showcase box; null when a box is not wholly in front of the camera.
    public static UIRect? ScreenRect(Camera camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var box in Boxes(camera.World, camera.CullingMask))
        {
            foreach (var p in box)
            {
                var s = camera.WorldToScreenPoint(p);
                if (s.Z <= camera.NearClip) return null;
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }
        return min.X > max.X ? null : new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
