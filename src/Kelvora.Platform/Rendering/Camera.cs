using System.Numerics;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Rendering;

public enum CameraClearFlags { SolidColor, Skybox, Depth, Nothing }

/// <summary>
/// A perspective view of the scene. It looks along its object's +Z axis with +Y up; the host draws
/// cameras in increasing <see cref="depth"/>, each only the layers in its <see cref="cullingMask"/>.
/// </summary>
public class Camera : Component
{
    /// <summary>The vertical field of view, in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>The nearest distance drawn, in metres.</summary>
    public float nearClipPlane = 0.01f;
    /// <summary>The farthest distance drawn, in metres.</summary>
    public float farClipPlane = 1000f;
    /// <summary>The drawing order: cameras of lower depth are drawn first, the others over them.</summary>
    public float depth;
    /// <summary>The layers the camera draws, one bit per layer (bit 0 is layer 0); -1 draws them all.</summary>
    public int cullingMask = Physics.AllLayers;
    /// <summary>What the camera's view starts from: its background colour, or what cameras drawn before it left (Depth, Nothing).</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>The colour the view is cleared to when it starts from a solid colour.</summary>
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>An image drawn behind the scene (the camera picture in AR), filling the view and cropped to its aspect.</summary>
    public Texture? backgroundTexture;

    /// <summary>
    /// A UI element the camera draws into, instead of the whole window: its view fills the
    /// element's rectangle and is drawn only while the element is on screen (a card that shows
    /// some of the scene). Left empty, the camera sees the whole window.
    /// </summary>
    public RectTransform? viewport;

    /// <summary>The active camera with the lowest depth, drawn first; null when there is none.</summary>
    public static Camera? main => Engine.Current.Index.Enabled<Camera>().MinBy(c => c.depth);

    /// <summary>The active cameras whose view is on screen, lowest depth first.</summary>
    public static Camera[] allCameras => Engine.Current.Index.Enabled<Camera>().Where(c => c.IsShowing).OrderBy(c => c.depth).ToArray();

    public float Aspect => ViewRect is { Height: > 0 } view ? view.Width / view.Height : 1;

    /// <summary>The screen rectangle the camera draws into: its viewport's, or the whole window.</summary>
    public ScreenRect ViewRect => viewport is { } element ? element.ScreenRect : new ScreenRect(0, 0, Screen.width, Screen.height);

    /// <summary>Whether the camera's view is on screen: always for a window-filling camera; for one with a viewport, while that element is.</summary>
    public bool IsShowing => viewport is not { } element || element.IsShown;

    /// <summary>World-to-view matrix: left-handed, +X right, +Y up, looking down +Z; clip depth runs 0 (near) to 1 (far).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            return Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathUtil.Rad(fieldOfView), Aspect, nearClipPlane, farClipPlane);

    /// <summary>A ray from the camera through a screen pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var view = ViewRect;
        var ndcX = 2f * (screenPoint.X - view.X) / view.Width - 1f;
        var ndcY = 1f - 2f * (screenPoint.Y - view.Y) / view.Height;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Unproject(new Vector4(ndcX, ndcY, 0, 1), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1, 1), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The screen pixel (origin top-left) of a world point, and whether it is in front of the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, out bool inFront)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        inFront = clip.W > 0;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var view = ViewRect;
        return new Vector2(view.X + (ndc.X + 1) / 2 * view.Width, view.Y + (1 - ndc.Y) / 2 * view.Height);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
