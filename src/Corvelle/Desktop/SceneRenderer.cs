using System.Numerics;
using System.Runtime.InteropServices;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using Raylib_cs;
using KCamera = Kelvora.Platform.Rendering.Camera;
using KMaterial = Kelvora.Platform.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Corvelle.Desktop;

/// <summary>
/// Draws the 3D scene for each camera in depth order: its clear (colour, background image or depth
/// only), then the renderers on the layers of its mask with the lit shader, then the shadows of the
/// models standing on tracked pages, then what blends. Each renderer is lit by the lights of the
/// ground it stands on (<see cref="SceneLights"/>), with the sky above that ground. A camera that
/// draws into a card of the interface (<see cref="KCamera.viewport"/>) is drawn when the card is,
/// so the card's own background lies under its view and what is drawn over the card covers it.
/// </summary>
/// <remarks>
/// Our cameras are left-handed (+X right, +Y up, looking along +Z) with clip depth 0..1. Their
/// matrices go to OpenGL as they are, with depth remapped to -1..1. Mesh data is authored
/// right-handed, so seen through a left-handed view its triangles wind the other way: primitives
/// are drawn culling the faces OpenGL calls front. glTF models were mirrored in X when read, as
/// importers do to keep their left and right, which restores their winding.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const uint DepthBufferBit = 0x100;
    private const uint StencilBufferBit = 0x400;
    private const uint ColorBufferBit = 0x4000;

    // Clip depth 0..1 to OpenGL's -1..1: z' = 2z - w.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly GpuTextures _textures;
    private readonly Meshes _meshes = new();
    private readonly ModelMeshes _modelMeshes = new();
    private readonly List<(float Distance, PartDraw Draw)> _blended = new();
    private readonly List<(Matrix4x4 Placement, float Opacity)> _shadows = new();
    private readonly Kelvora.Platform.Rendering.Texture _shadowTexture = PageShadows.MakeTexture();
    private readonly KMaterial _shadowMaterial = new() { unlit = true };
    private readonly SceneLights _lights = new();
    private Kelvora.Platform.Core.Transform? _litGround;
    private Engine? _engine;
    private readonly LitShader _shader = new();
    private readonly ParticleRenderer _particles = new();
    private readonly KMaterial _placeholderMaterial;
    private RMaterial _material;

    public unsafe SceneRenderer(GpuTextures textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = WhiteTexture();
        _material.Shader = _shader.Shader;
        _placeholderMaterial = new KMaterial { mainTexture = AssetLoaders.Placeholder(), unlit = true };
    }

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    /// <summary>
    /// Clears depth together with stencil, which nothing draws with: the window's buffer keeps
    /// both in one word per pixel, so clearing depth alone (as raylib's ClearBackground does) makes
    /// a software rasterizer read and mask every pixel, while clearing both is a plain fill.
    /// </summary>
    private static void Clear(uint buffers)
    {
        Rlgl.DrawRenderBatchActive();
        glClear(buffers | DepthBufferBit | StencilBufferBit);
    }

    public void Draw(Engine engine)
    {
        var cameras = KCamera.allCameras;
        if (cameras.Length == 0)
        {
            Rlgl.ClearColor(16, 16, 20, 255);
            Clear(ColorBufferBit);
            return;
        }
        _engine = engine;
        _lights.Gather(Kelvora.Platform.Rendering.Light.allLights);
        _litGround = null;
        // A camera that draws into a card is drawn with the card, by the interface.
        foreach (var camera in cameras)
        {
            if (camera.viewport is not null) continue;
            Clear(camera);
            DrawCamera(camera, engine.Index.Enabled<MeshRenderer>(), engine.Index.Enabled<ParticleSystem>());
        }
    }

    /// <summary>Draws a camera that has a viewport into its rectangle, over what the interface has drawn there so far.</summary>
    public void DrawInView(KCamera camera)
    {
        if (_engine is null) return;
        BeginView(camera.ViewRect);
        Clear(camera);
        DrawCamera(camera, _engine.Index.Enabled<MeshRenderer>(), _engine.Index.Enabled<ParticleSystem>());
        EndView();
    }

    /// <summary>Confines drawing, clears included, to a rectangle of the window (top-left origin, screen pixels).</summary>
    private static void BeginView(ScreenRect view)
    {
        Rlgl.DrawRenderBatchActive();
        // The framebuffer can hold more pixels than the screen counts on a high-density display.
        var density = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        var (x, y, w, h) = ((int)MathF.Round(view.X), (int)MathF.Round(view.Y), (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        Rlgl.Viewport((int)(x * density), (int)((Raylib.GetScreenHeight() - y - h) * density), (int)(w * density), (int)(h * density));
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void Clear(KCamera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor or CameraClearFlags.Skybox:
                var color = UiRenderer.ToRaylib(camera.backgroundColor);
                Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                Clear(ColorBufferBit);
                if (camera.backgroundTexture is { } background) DrawBackground(background, camera.ViewRect);
                break;
            case CameraClearFlags.Depth:
                Clear(0);
                break;
        }
    }

    /// <summary>Fills the camera's view with the image, cropped to the view's aspect so nothing is stretched.</summary>
    private void DrawBackground(Kelvora.Platform.Rendering.Texture background, ScreenRect view)
    {
        var texture = _textures.Get(background);
        float w = view.Width, h = view.Height;
        if (texture.Width == 0 || texture.Height == 0 || w == 0 || h == 0) return;
        var scale = MathF.Max(w / texture.Width, h / texture.Height);
        var sw = w / scale;
        var sh = h / scale;
        var source = new Rectangle((texture.Width - sw) / 2, (texture.Height - sh) / 2, sw, sh);
        Raylib.DrawTexturePro(texture, source, new Rectangle(view.X, view.Y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void DrawCamera(KCamera camera, EnabledComponents<MeshRenderer> renderers, EnabledComponents<ParticleSystem> particles)
    {
        var any = false;
        foreach (var r in renderers)
            if ((camera.cullingMask & (1 << r.GameObject.Layer)) != 0) { any = true; break; }
        if (!any && !ParticleRenderer.AnyVisible(camera, particles)) return;

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ToRaylib(camera.ProjectionMatrix * DepthToGl));
        Rlgl.SetMatrixModelView(ToRaylib(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        _shader.SetView(camera.Transform.Position);
        foreach (var r in renderers)
        {
            if ((camera.cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            DrawRenderer(r, camera);
        }
        DrawShadows();
        DrawBlended();
        _particles.Draw(camera, particles);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private void DrawRenderer(MeshRenderer renderer, KCamera camera)
    {
        var world = renderer.Transform.LocalToWorld;
        var material = renderer.material ?? new KMaterial();
        var (ground, onPage) = SceneLights.GroundOf(renderer.Transform);
        if (renderer.Part is { } part)
        {
            DrawPart(part, material, world, camera, ground);
            return;
        }
        if (renderer.model is { } model)
        {
            // A checked model draws through the parts it unfolded into; a missing one as a placeholder.
            if (model.Data is { } data)
            {
                if (onPage) AddShadow(data, world, ground);
                return;
            }
            material = _placeholderMaterial;
        }
        var (mesh, placement) = _meshes.Primitive(renderer.model is null ? renderer.primitive : PrimitiveType.Cube);
        LightFor(ground);
        Rlgl.SetCullFace(CullFront);
        var textureOf = material.mainTexture is { } main ? _textures.Get(main) : WhiteTexture();
        DrawMesh(mesh, material, textureOf, UiRenderer.ToRaylib(material.color), ToRaylib(placement * world));
    }

    /// <summary>
    /// Draws a model part: opaque and masked surfaces now, blended ones after everything opaque,
    /// farthest first. The renderer's material tints the part, and its texture, when set, replaces the model's.
    /// </summary>
    /// <summary>Lights what comes next as what stands on <paramref name="ground"/>: its lights, its sky.</summary>
    private void LightFor(Kelvora.Platform.Core.Transform ground)
    {
        if (ground == _litGround) return;
        _litGround = ground;
        _shader.SetLights(_lights.For(ground));
        _shader.SetGroundUp(ground.Up);
    }

    private void AddShadow(ModelData model, Matrix4x4 world, Kelvora.Platform.Core.Transform page)
    {
        var toPage = page.WorldToLocal;
        var light = _lights.KeyDirection(page) ?? LitShader.DefaultLightDirection;
        if (PageShadows.Under(model, world * toPage, Vector3.TransformNormal(light, toPage)) is { } shadow)
            _shadows.Add((shadow.Patch * page.LocalToWorld, shadow.Opacity));
    }

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        var (plane, placement) = _meshes.Primitive(PrimitiveType.Plane);
        // The plane primitive is ten units across; the patches are placements of a unit square.
        var unit = Matrix4x4.CreateScale(0.1f) * placement;
        var texture = _textures.Get(_shadowTexture);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (patch, opacity) in _shadows)
            DrawMesh(plane, _shadowMaterial, texture, new Raylib_cs.Color(0, 0, 0, (int)(opacity * 255)), ToRaylib(unit * patch));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _shadows.Clear();
    }

    private void DrawPart(ModelPart part, KMaterial tint, Matrix4x4 world, KCamera camera, Kelvora.Platform.Core.Transform ground)
    {
        var placed = ToRaylib(world);
        foreach (var primitive in part.Primitives)
        {
            var own = primitive.Material >= 0 ? part.Materials[primitive.Material] : ModelMaterial.Default;
            var texture = tint.mainTexture ?? own.BaseTexture?.Picture;
            var draw = new PartDraw(_modelMeshes.Get(primitive), tint, texture is null ? WhiteTexture() : _textures.Get(texture),
                own.EmissiveTexture is { } glow ? _textures.Get(glow.Picture) : WhiteTexture(),
                UiRenderer.ToRaylib(Multiply(own.BaseColor, tint.color)), placed, own, ground);
            if (own.Alpha == ModelAlpha.Blend)
                _blended.Add((Vector3.DistanceSquared(world.Translation, camera.Transform.Position), draw));
            else DrawPiece(draw);
        }
    }

    private readonly record struct PartDraw(Mesh[] Pieces, KMaterial Surface, Texture2D Texture, Texture2D Emission, Raylib_cs.Color Color, Matrix4x4 Transform,
        ModelMaterial Own, Kelvora.Platform.Core.Transform Ground);

    private unsafe void DrawPiece(PartDraw d)
    {
        LightFor(d.Ground);
        if (d.Own.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.SetCullFace(CullBack);
        _shader.SetSurface(d.Surface, d.Own);
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = d.Emission;
        foreach (var piece in d.Pieces) DrawMesh(piece, d.Texture, d.Color, d.Transform);
        if (d.Own.DoubleSided) Rlgl.EnableBackfaceCulling();
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = WhiteTexture();
        _shader.SetSurface(d.Surface);
    }

    private void DrawBlended()
    {
        if (_blended.Count == 0) return;
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, draw) in _blended) DrawPiece(draw);
        Rlgl.EnableDepthMask();
        _blended.Clear();
    }

    private static Kelvora.Platform.Core.Color Multiply(Kelvora.Platform.Core.Color a, Kelvora.Platform.Core.Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private void DrawMesh(Mesh mesh, KMaterial surface, Texture2D texture, Raylib_cs.Color color, Matrix4x4 transform)
    {
        _shader.SetSurface(surface);
        DrawMesh(mesh, texture, color, transform);
    }

    private unsafe void DrawMesh(Mesh mesh, Texture2D texture, Raylib_cs.Color color, Matrix4x4 transform)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, transform);
    }

    private static Texture2D WhiteTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>raylib keeps matrices for column vectors; System.Numerics uses row vectors.</summary>
    private static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void Dispose()
    {
        _shader.Dispose();
        _particles.Dispose();
        _meshes.Dispose();
        _modelMeshes.Dispose();
    }
}
