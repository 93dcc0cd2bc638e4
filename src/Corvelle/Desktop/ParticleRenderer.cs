using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Raylib_cs;
using KCamera = Kelvora.Platform.Rendering.Camera;

namespace Corvelle.Desktop;

/// <summary>
/// Draws particle systems as soft round squares facing the camera, after the camera's meshes:
/// alpha-blended systems (smoke) first, then those that add light (flashes, sparks). Particles are
/// tested against the meshes' depth but do not write it, so they never cut holes in each other.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly Texture2D _dot;

    public ParticleRenderer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public static bool AnyVisible(KCamera camera, EnabledComponents<ParticleSystem> systems)
    {
        foreach (var s in systems)
            if (Visible(camera, s)) return true;
        return false;
    }

    /// <summary>Draws inside the camera's 3D mode, with its view and projection already set.</summary>
    public void Draw(KCamera camera, EnabledComponents<ParticleSystem> systems)
    {
        if (!AnyVisible(camera, systems)) return;
        var right = camera.Transform.Right * 0.5f;
        var up = camera.Transform.Up * 0.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawPass(camera, systems, additive: false, right, up);
        DrawPass(camera, systems, additive: true, right, up);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawPass(KCamera camera, EnabledComponents<ParticleSystem> systems, bool additive, Vector3 right, Vector3 up)
    {
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var system in systems)
        {
            if (system.additive != additive || !Visible(camera, system)) continue;
            foreach (ref readonly var p in system.Particles)
            {
                var r = right * p.Size;
                var u = up * p.Size;
                Rlgl.Color4ub(Byte(p.Color.r), Byte(p.Color.g), Byte(p.Color.b), Byte(p.Color.a));
                Vertex(p.Position - r + u, 0, 0);
                Vertex(p.Position - r - u, 0, 1);
                Vertex(p.Position + r - u, 1, 1);
                Vertex(p.Position + r + u, 1, 0);
            }
        }
        Rlgl.End();
        // Draw the batch now, in this blend mode, while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static bool Visible(KCamera camera, ParticleSystem s) =>
        s.particleCount > 0 && s.IsActiveAndEnabled && (camera.cullingMask & (1 << s.GameObject.Layer)) != 0;

    private static void Vertex(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(channel * 255f + 0.5f, 0, 255);

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
