using System.Numerics;
using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile.Shop;
using Rookery.Game.Utils;

namespace Rookery.Game.UI.Shop;

// The card pictures: far below the board each set's two kings turn on a pedestal in front of a camera
// of their own that draws into a texture. Everything here sits on a layer no other camera draws, so
// the stage never shows in (or throws shadows into) the main view. The kings are placed when the shop
// first opens: until then no set but the player's own needs its models built.
public sealed class ShopPreviewStage : Component
{
    public const int PreviewLayer = 29;
    public const int PictureWidth = 304;
    public const int PictureHeight = 260;

    // Far beyond any camera's reach, in case a camera is added that ignores the layer.
    public static readonly Vector3 Origin = new(0f, -1000f, 0f);
    private const float StageSpacing = 25f;
    private const float FieldOfView = 26f;

    public static readonly Color Backdrop = new(0.3f, 0.33f, 0.4f);
    private static readonly Color PedestalColor = new(0.1f, 0.11f, 0.14f);

    // Pictures this stage made, so a rebuilt scene draws into them again instead of keeping them as
    // pictures of the set's own.
    private static readonly ConditionalWeakTable<RenderTexture, object> Made = new();
    private static readonly object Marker = new();

    public readonly List<Camera> cameras = [];
    public readonly List<RenderTexture> pictures = [];

    private readonly record struct EmptyStage(Transform Stage, Transform Turntable, Camera Camera, ShopData Set);
    private readonly List<EmptyStage> _empty = [];
    private Material _pedestal = null!;

    public static int LayerMask => 1 << PreviewLayer;

    // One picture per set; sets that bring a picture of their own keep it. The stage starts inactive.
    public static ShopPreviewStage Build(World world, ShopItems shopItems)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(shopItems);
        var root = world.CreateObject("ShopPreviewStage");
        root.Transform.Position = Origin;
        root.SetActive(false);
        var stage = root.AddComponent<ShopPreviewStage>();
        stage._pedestal = new Material("ShopPedestal") { Color = PedestalColor, Smoothness = 0.65f };

        for (int i = 0; i < shopItems.shopData.Count; i++)
        {
            if (!shopItems.TryGet(i, out var set)) continue;
            RenderTexture picture;
            if (set.image is RenderTexture earlier && Made.TryGetValue(earlier, out _))
            {
                picture = earlier;
            }
            else if (set.image is null)
            {
                picture = new RenderTexture(PictureWidth, PictureHeight) { Name = $"Shop picture {i}" };
                Made.Add(picture, Marker);
            }
            else
            {
                continue;
            }
            var camera = stage.BuildStage(root.Transform, i, set);
            camera.TargetTexture = picture;
            stage.cameras.Add(camera);
            stage.pictures.Add(picture);
            set.image = picture;
        }
        SetLayer(root.Transform);
        return stage;
    }

    protected override void OnEnabled()
    {
        PlaceKings();
        // Cameras may have been made after the stage; check again each time the shop opens.
        foreach (var camera in World.FindAll<Camera>(includeInactive: true))
        {
            if (camera.TargetTexture is null) camera.CullingMask &= ~LayerMask;
        }
    }

    // The stage's turntable and its camera; the kings and the pedestal they need come with PlaceKings.
    private Camera BuildStage(Transform root, int index, ShopData set)
    {
        var stage = World.CreateObject("Stage " + index, root);
        stage.Transform.LocalPosition = new Vector3(index * StageSpacing, 0f, 0f);
        var turntable = World.CreateObject("Turntable", stage.Transform);
        turntable.AddComponent<Turntable>().degreesPerSecond = 22f;

        var camera = World.CreateObject("Camera", stage.Transform).AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearColor = Backdrop;
        camera.Depth = -10f;
        camera.NearClip = 0.1f;
        camera.FarClip = 80f;
        camera.CullingMask = LayerMask;
        _empty.Add(new EmptyStage(stage.Transform, turntable.Transform, camera, set));
        return camera;
    }

    private void PlaceKings()
    {
        foreach (var empty in _empty)
        {
            var set = empty.Set;
            var king = KingTemplate(World, set);
            var height = 1f;
            var halfWidth = 0.5f;
            if (king is not null)
            {
                var white = Place(World, king, empty.Turntable, set, TeamColor.White);
                var black = Place(World, king, empty.Turntable, set, TeamColor.Black);
                var bounds = LocalBounds(white);
                height = MathF.Max(0.1f, bounds.Max.Y);
                halfWidth = MathF.Max(0.1f, MathF.Max(bounds.Size.X, bounds.Size.Z) * 0.5f);
                var apart = halfWidth * 1.25f;
                white.Transform.LocalPosition = new Vector3(-apart, 0f, 0f);
                black.Transform.LocalPosition = new Vector3(apart, 0f, 0f);
                // Each faces the camera a little turned, so both profiles read.
                white.Transform.LocalEulerAngles = new Vector3(0f, 160f, 0f);
                black.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
            }
            else
            {
                Log.Warning($"Shop: set '{set}' has no piece to picture");
            }

            var reach = halfWidth * 2.4f;
            var disc = World.CreateObject("Pedestal", empty.Stage);
            disc.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
            var discRenderer = disc.AddComponent<MeshRenderer>();
            discRenderer.Mesh = MeshBuilder.Cylinder(reach * 1.15f, 0.12f, 48);
            discRenderer.Material = _pedestal;

            Frame(empty.Camera, empty.Stage.Position, height, reach);
            SetLayer(empty.Stage);
        }
        _empty.Clear();
    }

    private static SceneObject Place(World world, Template template, Transform parent, ShopData set, TeamColor team)
    {
        var piece = world.Instantiate(template, parent);
        piece.Name = team + " King";
        // A picture, not a piece in play: nothing here may take a pointer hit.
        foreach (var collider in piece.GetComponentsInChildren<Collider>(includeInactive: true)) world.Destroy(collider);
        var look = piece.GetComponent<Piece>() is { } logic ? Look(logic, set, team) : null;
        if (look is not null)
        {
            foreach (var setter in piece.GetComponentsInChildren<MaterialSetter>(includeInactive: true)) setter.SetSingleMaterial(look);
        }
        return piece;
    }

    // The set's own look for a side: the piece's own pair when the set has one per piece.
    private static Material? Look(Piece piece, ShopData set, TeamColor team)
    {
        var slot = team == TeamColor.White ? 0 : 1;
        if (set.differentMaterials && slot < piece.materials.Count) return piece.materials[slot];
        return team == TeamColor.White ? set.whiteMaterial : set.blackMaterial;
    }

    private static Template? KingTemplate(World world, ShopData set)
    {
        Template? first = null;
        foreach (var template in set.pieceTemplates ?? [])
        {
            if (template is null) continue;
            first ??= template;
            if (PieceTemplateKinds.GetPieceClassName(world, template) == nameof(King)) return template;
        }
        return first;
    }

    // Camera slightly above, looking down at the pieces, far enough back that the turning pair fits.
    private static void Frame(Camera camera, Vector3 stageCentre, float height, float reach)
    {
        var target = stageCentre + new Vector3(0f, height * 0.47f, 0f);
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = (float)PictureWidth / PictureHeight;
        var distance = MathF.Max(height * 0.6f / tanHalf, reach / (tanHalf * aspect)) + reach * 0.45f;
        var pitch = 16f * MathF.PI / 180f;
        camera.Transform.Position = target + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        camera.Transform.LookAt(target);
    }

    private static Bounds LocalBounds(SceneObject piece)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toLocal = piece.Transform.WorldToLocalMatrix;
        foreach (var renderer in piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is null) continue;
            var b = renderer.Mesh.Bounds;
            var toPiece = renderer.Transform.LocalToWorldMatrix * toLocal;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = Vector3.Transform(corner, toPiece);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X > max.X ? new Bounds(Vector3.Zero, Vector3.One) : new Bounds(min, max);
    }

    private static void SetLayer(Transform node)
    {
        node.SceneObject.Layer = PreviewLayer;
        for (int i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i));
    }
}
