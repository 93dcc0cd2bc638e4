using System.Numerics;
using System.Runtime.InteropServices;
using Kelvora.Platform;
using Raylib_cs;
using KCamera = Kelvora.Platform.Camera;
using KMaterial = Kelvora.Platform.Material;
using RMaterial = Raylib_cs.Material;

namespace Corvelle.Desktop;

/// <summary>
/// Draws the 3D scene for each camera in depth order: its clear (colour, background image or depth
/// only), then the renderers on the layers of its mask with the lit shader.
/// </summary>
/// <remarks>
/// Our cameras are left-handed (+X right, +Y up, looking along +Z) with clip depth 0..1. Their
/// matrices go to OpenGL as they are, with depth remapped to -1..1. Mesh data is authored
/// right-handed, so seen through a left-handed view its triangles wind the other way: primitives
/// are drawn culling the faces OpenGL calls front. glTF models are mirrored in X, as importers do
/// to keep their left and right, which restores their winding.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const uint DepthBufferBit = 0x100;

    // Clip depth 0..1 to OpenGL's -1..1: z' = 2z - w.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly GpuTextures _textures;
    private readonly Meshes _meshes = new();
    private readonly LitShader _shader = new();
    private readonly ParticleRenderer _particles = new();
    private readonly KMaterial _placeholderMaterial;
    private RMaterial _material;

    public SceneRenderer(GpuTextures textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _placeholderMaterial = new KMaterial { mainTexture = AssetLoaders.Placeholder, unlit = true };
    }

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    public void Draw(Engine engine)
    {
        var cameras = KCamera.allCameras;
        if (cameras.Length == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(16, 16, 20, 255));
            return;
        }
        var renderers = engine.FindAll<MeshRenderer>();
        var particles = engine.FindAll<ParticleSystem>();
        _shader.SetLights(Kelvora.Platform.Light.allLights);
        foreach (var camera in cameras)
        {
            Clear(camera);
            DrawCamera(camera, renderers, particles);
        }
    }

    private void Clear(KCamera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor or CameraClearFlags.Skybox:
                Raylib.ClearBackground(UiRenderer.ToRaylib(camera.backgroundColor));
                if (camera.backgroundTexture is { } background) DrawBackground(background);
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                glClear(DepthBufferBit);
                break;
        }
    }

    /// <summary>Fills the window with the image, cropped to the window's aspect so nothing is stretched.</summary>
    private void DrawBackground(Kelvora.Platform.Texture background)
    {
        var texture = _textures.Get(background);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (texture.Width == 0 || texture.Height == 0 || w == 0 || h == 0) return;
        var scale = MathF.Max(w / texture.Width, h / texture.Height);
        var sw = w / scale;
        var sh = h / scale;
        var source = new Rectangle((texture.Width - sw) / 2, (texture.Height - sh) / 2, sw, sh);
        Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void DrawCamera(KCamera camera, MeshRenderer[] renderers, ParticleSystem[] particles)
    {
        var any = false;
        foreach (var r in renderers)
            if (r.IsActiveAndEnabled && (camera.cullingMask & (1 << r.GameObject.Layer)) != 0) { any = true; break; }
        if (!any && !ParticleRenderer.AnyVisible(camera, particles)) return;

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ToRaylib(camera.ProjectionMatrix * DepthToGl));
        Rlgl.SetMatrixModelView(ToRaylib(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || (camera.cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            DrawRenderer(r);
        }
        _particles.Draw(camera, particles);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private unsafe void DrawRenderer(MeshRenderer renderer)
    {
        var world = renderer.Transform.LocalToWorld;
        var material = renderer.material ?? new KMaterial();
        if (renderer.model is { } asset)
        {
            if (_meshes.Model(asset) is { } model)
            {
                Rlgl.SetCullFace(CullBack);
                var placed = ToRaylib(MirrorX * world);
                for (var i = 0; i < model.MeshCount; i++)
                {
                    var own = model.Materials[model.MeshMaterial[i]];
                    var diffuse = own.Maps[(int)MaterialMapIndex.Albedo];
                    var texture = material.mainTexture is { } t ? _textures.Get(t) : diffuse.Texture;
                    DrawMesh(model.Meshes[i], material, texture, Multiply(diffuse.Color, material.color), placed);
                }
                return;
            }
            material = _placeholderMaterial;
        }
        var (mesh, placement) = renderer.model is null ? _meshes.Primitive(renderer.primitive) : _meshes.Primitive(PrimitiveType.Cube);
        Rlgl.SetCullFace(CullFront);
        var textureOf = material.mainTexture is { } main ? _textures.Get(main) : WhiteTexture();
        DrawMesh(mesh, material, textureOf, UiRenderer.ToRaylib(material.color), ToRaylib(placement * world));
    }

    private unsafe void DrawMesh(Mesh mesh, KMaterial surface, Texture2D texture, Raylib_cs.Color color, Matrix4x4 transform)
    {
        _shader.SetSurface(surface);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, transform);
    }

    private static Texture2D WhiteTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static Raylib_cs.Color Multiply(Raylib_cs.Color a, Kelvora.Platform.Color b) =>
        new((byte)(a.R * b.r), (byte)(a.G * b.g), (byte)(a.B * b.b), (byte)(a.A * b.a));

    /// <summary>raylib keeps matrices for column vectors; System.Numerics uses row vectors.</summary>
    private static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void Dispose()
    {
        _shader.Dispose();
        _particles.Dispose();
        _meshes.Dispose();
    }
}
