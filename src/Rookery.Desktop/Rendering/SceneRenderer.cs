/*
 * Turns a World into pictures by collecting its drawable components once per Render and then
 * running the passes for each camera. RenderCamera picks the meshes for that camera, draws the
 * shadow map, sets the frame's uniforms and only then draws the items, because each step uses the
 * result of the one before. The item list, the chosen light and the current shadow map are fields
 * shared by these steps. One lit material serves the scene, so its uniforms are set again before
 * each mesh. GPU copies come from GpuResources, which the caller owns.
 */
using System.Numerics;
using Raylib_cs;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;
using EngineCamera = Rookery.Engine.Rendering.Camera;
using EngineColor = Rookery.Engine.Color;
using EngineMaterial = Rookery.Engine.Rendering.Material;
using EngineMesh = Rookery.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Rookery.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers for every camera, in camera depth order: a shadow pass from the
/// main directional light, then opaque materials, then transparent ones back to front.
/// Backface culling is off for scene geometry: the z mirror turns every triangle's winding over, and
/// procedural meshes (flat discs, open surfaces of revolution) are often meant to be seen from both
/// sides; closed meshes lose nothing since their back faces are hidden by depth anyway.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// A value type, so reading one from a list gives a copy; a change counts only once the copy is
    /// written back or added to another list.
    /// </summary>
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        // The renderer's mesh or the stand-in the camera being drawn calls for.
        public EngineMesh Mesh;
        public Matrix4x4 Model;
        /// <summary>
        /// World-space box around the transformed mesh, taken from the renderer's own mesh and not
        /// from the one chosen per camera.
        /// </summary>
        public Vector3 BoundsMin;
        public Vector3 BoundsMax;
        /// <summary>
        /// Distance along the camera's forward axis, filled in only for the copies placed in the
        /// transparent list.
        /// </summary>
        public float Depth;
        public int Queue;
        /// <summary>
        /// Position in collection order, used to break ties because List.Sort does not keep equal
        /// elements in order.
        /// </summary>
        public int Order;
    }

    // Opaque: by render queue, hierarchy order within one. Transparent: by queue, then back to front.
    // Held as delegates: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> s_opaqueOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Order.CompareTo(b.Order);

    /// <summary>
    /// Depth is compared b to a so that larger values come first: an item at depth 12 is drawn
    /// before one at 5 and is blended under it. A lower queue still goes first whatever the depth.
    /// </summary>
    private static readonly Comparison<DrawItem> s_backToFront = static (a, b) =>
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        var byDepth = b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    };

    private readonly GpuResources _gpu;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private RlMaterial _litMaterial;
    private RlMaterial _depthMaterial;
    private readonly ShadowMap _screenShadowMap = new();
    // Cameras that draw into small textures (shop cards) get a small map of their own: a full-size
    // pass per picture costs more than the pictures are worth.
    private readonly ShadowMap _textureShadowMap = new();
    private const int TextureShadowMapSize = 1024;
    /// <summary>
    /// Refers to one of the two maps above. RenderShadows sets it, and SetFrameUniforms reads it
    /// only when that call returned true.
    /// </summary>
    private ShadowMap _shadowMap = null!;

    private readonly List<Component> _components = [];
    private readonly List<EngineCamera> _cameras = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<DrawItem> _transparent = [];
    /// <summary>
    /// The brightest active directional light of the current Render, or null, in which case the
    /// scene gets ambient light and emission only.
    /// </summary>
    private Light? _sun;

    private readonly int _locBaseColor, _locEmission, _locSmoothness, _locMetallic, _locFlipV, _locReceive;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locLightVP;
    private readonly int _locShadowMode, _locShadowStrength, _locShadowTexel, _locShadowBias;

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth))
            Log.Error("The scene shaders did not compile; the scene is drawn with raylib's default shader.");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        // These strings must match the uniform names in Shaders.LitFragment; the C# compiler does
        // not notice a rename on one side.
        _locBaseColor = Raylib.GetShaderLocation(_lit, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locSmoothness = Raylib.GetShaderLocation(_lit, "smoothness");
        _locMetallic = Raylib.GetShaderLocation(_lit, "metallic");
        _locFlipV = Raylib.GetShaderLocation(_lit, "flipV");
        _locReceive = Raylib.GetShaderLocation(_lit, "receiveShadows");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightViewProjection");
        _locShadowMode = Raylib.GetShaderLocation(_lit, "shadowMode");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowBias = Raylib.GetShaderLocation(_lit, "shadowBias");
    }

    /// <summary>Draws every camera; call between BeginDrawing and the UI.</summary>
    public void Render(World world)
    {
        Collect(world);
        Raylib.ClearBackground(ToRl(world.RenderSettings.BackgroundColor));
        for (int i = 0; i < _cameras.Count; i++)
        {
            // Caught per camera, so one that throws is logged and the remaining cameras still get
            // their turn.
            try
            {
                RenderCamera(world, _cameras[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Camera '{_cameras[i].Name}' failed to render");
            }
        }
    }

    /// <summary>
    /// Refills the reused lists from the world's active, enabled components. The lists hold for all
    /// cameras of this Render; culling masks are applied later, per camera.
    /// </summary>
    private void Collect(World world)
    {
        _components.Clear();
        _cameras.Clear();
        _items.Clear();
        _sun = null;
        world.FindAll(_components);
        foreach (var c in _components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // Renderers without a mesh or material are dropped here, which is what the
                // null-forgiving uses of Mesh and Material further down rely on.
                case MeshRenderer r when r.Mesh is not null && r.Material is not null:
                {
                    var model = r.Transform.LocalToWorldMatrix;
                    var (min, max) = GlFrame.TransformBounds(r.Mesh.Bounds.Min, r.Mesh.Bounds.Max, model);
                    _items.Add(new DrawItem { Renderer = r, Mesh = r.Mesh, Model = model, BoundsMin = min, BoundsMax = max, Queue = r.Material.RenderQueueValue, Order = _items.Count });
                    break;
                }
                case EngineCamera cam:
                    _cameras.Add(cam);
                    break;
                case Light light when light.Type == LightType.Directional && light.Intensity > 0:
                    // Strictly greater, so among lights of equal intensity the first one found
                    // stays.
                    if (_sun is null || light.Intensity > _sun.Intensity) _sun = light;
                    break;
            }
        }
        _items.Sort(s_opaqueOrder);
        // Insertion-stable order: equal depths keep hierarchy order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            // For depths 1, 0, 1 the 0 moves to the front and the two 1s stay in order. Higher
            // depths are drawn later and so land on top when cameras share a target.
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    private void RenderCamera(World world, EngineCamera camera)
    {
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var aspect = camera.Aspect;
        var view = GlFrame.View(position, rotation);
        var projection = GlFrame.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

        ChooseMeshes(camera, position);
        // Has to finish before the camera's own target is opened: the shadow pass uses
        // BeginTextureMode too, and raylib's EndTextureMode goes back to the screen, not to an
        // enclosing target.
        var shadows = RenderShadows(world, camera, position, rotation, aspect, out var shadowFrustum);

        var target = camera.TargetTexture;
        if (target is not null) Raylib.BeginTextureMode(_gpu.GetTarget(target));

        // The camera values given here do not shape the picture, because both matrices are
        // replaced right after. The replacement must follow BeginMode3D, which sets its own, and
        // DrawMesh then reads the current ones.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(GlFrame.ToRaylib(projection));
        Rlgl.SetMatrixModelView(GlFrame.ToRaylib(view));
        if (camera.ClearsColor)
        {
            Raylib.ClearBackground(ToRl(camera.ClearColor));
        }
        else
        {
            // Keep the picture below, start depth afresh.
            Rlgl.ColorMask(false, false, false, false);
            // Clears colour and depth together, so the colour mask is what limits it to depth. The
            // mask must be opened again or the draws below would leave no colour.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();

        SetFrameUniforms(world, position, shadows, shadowFrustum);

        _transparent.Clear();
        var mask = camera.CullingMask;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!InMask(item.Renderer, mask)) continue;
            if (item.Renderer.Material!.IsTransparent)
            {
                // Measured from the camera to the centre of the box: for a box from (0, 0, 4) to
                // (2, 2, 6), a camera at the origin looking along +Z gets depth 5.
                item.Depth = Vector3.Dot((item.BoundsMin + item.BoundsMax) * 0.5f - position, camera.Transform.Forward);
                _transparent.Add(item);
                continue;
            }
            Draw(item);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(s_backToFront);
            // Transparent surfaces are still tested against opaque depth but do not write their
            // own, so one cannot hide another. Writing is turned on again afterwards because depth
            // clears obey the same mask.
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            for (int i = 0; i < _transparent.Count; i++) Draw(_transparent[i]);
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        // Culling is global state, so it is switched back on for whatever is drawn next.
        Rlgl.EnableBackfaceCulling();
        if (target is not null) Raylib.EndTextureMode();
    }

    // Once per camera, so its shadow pass draws what its picture does.
    private void ChooseMeshes(EngineCamera camera, Vector3 position)
    {
        var fieldOfView = camera.FieldOfView;
        var pictureHeight = camera.PixelHeight;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // Starts from the renderer's own mesh and not from item.Mesh, which may still hold the
            // choice made for the previous camera.
            item.Mesh = MeshLod.Choose(item.Renderer.Mesh!, item.Renderer.Lods, item.Model, position, fieldOfView, pictureHeight);
            _items[i] = item;
        }
    }

    /// <summary>
    /// Layer 3 needs the bit with value 8, so mask 8 shows it and mask 5 does not. Layers outside 0
    /// to 31 have no bit and pass for any mask; without that test the shift would wrap and treat
    /// layer 32 as layer 0.
    /// </summary>
    private static bool InMask(MeshRenderer renderer, int mask)
    {
        var layer = renderer.SceneObject.Layer;
        return (uint)layer >= 32 || (mask & (1 << layer)) != 0;
    }

    /// <summary>
    /// Draws the casters' depth as seen from the light and returns true, with the frustum needed to
    /// read the map. It returns false with a default frustum when no light casts shadows, quality
    /// turns them off, the camera's mask leaves no items, or the map cannot be prepared; the
    /// picture is then drawn unshadowed.
    /// </summary>
    private bool RenderShadows(World world, EngineCamera camera, Vector3 position, Quaternion rotation, float aspect, out ShadowFrustum frustum)
    {
        frustum = default;
        if (_sun is null || _sun.Shadows == ShadowMode.None || !world.Quality.ShadowsActive) return false;

        // Starts inside out so the first item sets both corners. Items that cast nothing are
        // counted as well, since they may receive shadows.
        var sceneMin = new Vector3(float.MaxValue);
        var sceneMax = new Vector3(float.MinValue);
        var any = false;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!InMask(item.Renderer, camera.CullingMask)) continue;
            sceneMin = Vector3.Min(sceneMin, item.BoundsMin);
            sceneMax = Vector3.Max(sceneMax, item.BoundsMax);
            any = true;
        }
        if (!any) return false;

        // The view volume only as deep as the scene reaches, so the map is not spent on empty space.
        var reach = 0f;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max per axis: i = 5 gives max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? sceneMin.X : sceneMax.X, (i & 2) == 0 ? sceneMin.Y : sceneMax.Y, (i & 4) == 0 ? sceneMin.Z : sceneMax.Z);
            reach = MathF.Max(reach, Vector3.Distance(corner, position));
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        // With a far clip of 1000 and the farthest scene corner 40 away, the corners are computed
        // for a depth of 40.
        ShadowFit.FrustumCorners(position, rotation, camera.FieldOfView, aspect, camera.NearClip, MathF.Min(camera.FarClip, reach), corners);

        var size = Math.Clamp(world.Quality.Current.ShadowMapSize, 256, 8192);
        _shadowMap = camera.TargetTexture is null ? _screenShadowMap : _textureShadowMap;
        // A quality size of 4096 becomes 1024 for a camera that draws into a texture, while 512
        // stays 512.
        if (camera.TargetTexture is not null) size = Math.Min(size, TextureShadowMapSize);
        if (!_shadowMap.Ensure(size)) return false;
        frustum = ShadowFit.Fit(_sun.Transform.Rotation, sceneMin, sceneMax, corners, size);

        Raylib.BeginTextureMode(_shadowMap.Target);
        // Clearing resets depth to the far value as well, so spots that no caster covers compare
        // as lit.
        Raylib.ClearBackground(RlColor.White);
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(GlFrame.ToRaylib(frustum.Projection));
        Rlgl.SetMatrixModelView(GlFrame.ToRaylib(frustum.View));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var r = item.Renderer;
            // A renderer outside this camera's mask casts no shadow in its picture either, and
            // transparent materials cast none at all.
            if (!r.CastShadows || r.Material!.IsTransparent || !InMask(r, camera.CullingMask)) continue;
            if (_gpu.TryGetMesh(item.Mesh, out var mesh)) Raylib.DrawMesh(mesh, _depthMaterial, GlFrame.ToRaylib(item.Model));
        }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Sets the values that hold for one camera's whole picture. Uniforms stay in the shader
    /// program between draws, so this runs per camera, after the shadow pass whose results it
    /// passes on.
    /// </summary>
    private void SetFrameUniforms(World world, Vector3 viewPosition, bool shadows, in ShadowFrustum frustum)
    {
        var lightDir = Vector3.UnitY * -1f;
        var lightColor = Vector3.Zero;
        if (_sun is not null)
        {
            // The fragment shader uses the direction as given, so it has to have length 1 here.
            lightDir = Vector3.Normalize(_sun.Transform.Forward);
            var c = _sun.Color;
            lightColor = new Vector3(c.R, c.G, c.B) * _sun.Intensity;
        }
        var ambient = world.RenderSettings.AmbientColor;
        Raylib.SetShaderValue(_lit, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, viewPosition, ShaderUniformDataType.Vec3);

        var mode = 0;
        if (shadows)
        {
            // The shader takes 0 as no shadows, 1 as a single depth comparison and any other value
            // as the 5x5 filter, whose weights add up to 81 with 9 at the centre.
            mode = _sun!.Shadows == ShadowMode.Hard ? 1 : 2;
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, GlFrame.ToRaylib(frustum.ViewProjection));
            Raylib.SetShaderValue(_lit, _locShadowStrength, Math.Clamp(_sun.ShadowStrength, 0f, 1f), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locShadowTexel, frustum.TexelWorldSize, ShaderUniformDataType.Float);
            // About one texel of depth, in the 0..1 range of the light's box.
            Raylib.SetShaderValue(_lit, _locShadowBias, frustum.TexelWorldSize / MathF.Max(frustum.DepthRange, 1e-3f) * 0.8f, ShaderUniformDataType.Float);
            // The specular slot is used because raylib binds it to the sampler texture1, where the
            // shader looks for the shadow map.
            _litMaterial.Maps[(int)MaterialMapIndex.Specular].Texture = _shadowMap.DepthTexture;
        }
        else
        {
            _litMaterial.Maps[(int)MaterialMapIndex.Specular].Texture = _gpu.WhiteTexture;
        }
        Raylib.SetShaderValue(_lit, _locShadowMode, mode, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Skips items whose mesh cannot be drawn. The material uniforms go in directly before DrawMesh
    /// because the next item overwrites them.
    /// </summary>
    private void Draw(in DrawItem item)
    {
        var r = item.Renderer;
        if (!_gpu.TryGetMesh(item.Mesh, out var mesh)) return;
        var m = r.Material!;
        SetMaterialUniforms(m, r.ReceiveShadows);
        Raylib.DrawMesh(mesh, _litMaterial, GlFrame.ToRaylib(item.Model));
    }

    private void SetMaterialUniforms(EngineMaterial m, bool receiveShadows)
    {
        // Mesh UVs grow upward (v = 0 at the picture's bottom): a top-row-first texture is read flipped.
        var texture = _gpu.GetTexture(m.MainTexture, out var bottomUp);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        // The tint travels in baseColor, so the map's own colour stays white.
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        Raylib.SetShaderValue(_lit, _locBaseColor, m.Color.ToVector4(), ShaderUniformDataType.Vec4);
        var e = m.Emission;
        Raylib.SetShaderValue(_lit, _locEmission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        // The shader turns this into a highlight exponent of 2 to the power 10 * smoothness + 1: 0
        // gives 2, 0.5 gives 64 and 1 gives 2048.
        Raylib.SetShaderValue(_lit, _locSmoothness, m.Smoothness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locMetallic, m.Metallic, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locFlipV, bottomUp ? 0 : 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locReceive, receiveShadows ? 1 : 0, ShaderUniformDataType.Int);
    }

    internal static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Frees the shadow maps and shaders while the window is still open; the GpuResources passed to
    /// the constructor stays with its owner.
    /// </summary>
    public void Dispose()
    {
        _screenShadowMap.Dispose();
        _textureShadowMap.Dispose();
        // The materials share our shaders; drop the shader handles from them before unloading both.
        _litMaterial.Shader = default;
        _depthMaterial.Shader = default;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
