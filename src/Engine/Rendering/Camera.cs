using System.Numerics;

namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
#pragma warning disable CA1711 // "clear flags" is the usual name of this camera setting
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
#pragma warning restore CA1711

/// <summary>
/// A view of the world drawn into a part of the screen, or into a <see cref="TargetTexture"/>. Cameras draw in
/// increasing <see cref="Depth"/>; each fills its normalised viewport <see cref="Rect"/> of its target. Screen points are pixels with the origin at the
/// bottom left; the z of a screen point is the distance in front of the camera in world units.
/// <para>
/// Matrices follow System.Numerics (row vectors: clip = p × view × projection) and OpenGL clip space.
/// The world is left-handed, so the view matrix mirrors Z: camera space looks down -Z as OpenGL expects.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _aspect = -1f;

    internal int RegistryOrder;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Viewport as fractions of the screen (origin bottom left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Layers drawn: bit n for <see cref="GameObject.Layer"/> n.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Draws the view flipped left to right, as a mirror shows it.</summary>
    public bool MirrorImage { get; set; }
    /// <summary>Whether the sun's shadows are drawn in this view; small inset views leave them out to stay cheap.</summary>
    public bool DrawShadows { get; set; } = true;
    /// <summary>
    /// Where the camera draws: null for the screen; otherwise this texture, before the screen's cameras, and
    /// <see cref="Rect"/>, the pixel rectangle and the aspect are the texture's.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>
    /// Whether the camera draws this frame. A camera into a texture that skips a frame leaves its last picture there,
    /// so the caller can refresh a costly view on some frames only; the schedule is the caller's.
    /// </summary>
    public bool DrawThisFrame { get; set; } = true;

    /// <summary>Whether the renderer draws this camera now: due this frame, and with a live target if it has one.</summary>
    public bool DrawsNow => DrawThisFrame && TargetTexture is not { IsDisposed: true };

    /// <summary>Width over height. Follows the viewport unless set; <see cref="ResetAspect"/> goes back to following.</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _aspect = value > 0f ? value : -1f;
    }

    public bool HasFixedAspect => _aspect > 0f;

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => Runtime.Current.Rendering.MainCamera;

    /// <summary>Every enabled camera, in the order they draw.</summary>
    public static Camera[] AllCameras => Runtime.Current.Rendering.CamerasInDrawOrder().ToArray();
    public static int AllCamerasCount => Runtime.Current.Rendering.CameraCount;

    private (int W, int H) ScreenSize
    {
        get
        {
            if (TargetTexture is { } t) return (t.Width, t.Height);
            var b = Runtime.Current.Backend;
            return (Math.Max(1, b.ScreenWidth), Math.Max(1, b.ScreenHeight));
        }
    }

    /// <summary>The viewport in pixels of the screen (or of the target texture).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            var r = Rect;
            float x0 = Mathf.Clamp01(r.X) * w, y0 = Mathf.Clamp01(r.Y) * h;
            float x1 = Mathf.Clamp01(r.X + r.Width) * w, y1 = Mathf.Clamp01(r.Y + r.Height) * h;
            return Rect.MinMax(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>World to camera space (right-handed, looking down -Z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var worldToCam);
            return worldToCam * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>OpenGL projection (depth -1..1) for this camera's aspect.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var p = Orthographic
                ? OrthographicProjection(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
                : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
            // Flipping clip x mirrors the picture; the renderer turns the winding round with it.
            return MirrorImage ? p * Matrix4x4.CreateScale(-1f, 1f, 1f) : p;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 PerspectiveProjection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 OrthographicProjection(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    // ---- conversions ----

    /// <summary>Pixels (origin bottom left) and distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Viewport fractions (0..1 inside) and distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / MathF.Max(1f, r.Width), (screen.Y - r.Y) / MathF.Max(1f, r.Height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = LocalDirection(viewport.X, viewport.Y, out var offset);
        var t = Transform;
        // Scale so that the point lies at the asked distance along the camera's forward axis.
        var p = offset + local * (viewport.Z / local.Z);
        return t.Position + Vector3.Transform(p, t.Rotation);
    }

    /// <summary>Ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var dir = LocalDirection(viewport.X, viewport.Y, out var offset);
        var t = Transform;
        var nearPoint = offset + dir * (NearClipPlane / dir.Z);
        return new Ray(t.Position + Vector3.Transform(nearPoint, t.Rotation), Vector3.Transform(dir, t.Rotation));
    }

    /// <summary>Camera-local (left-handed, +Z forward) direction through a viewport point, and the origin offset for orthographic views.</summary>
    private Vector3 LocalDirection(float vx, float vy, out Vector3 offset)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (MirrorImage) nx = -nx;
        if (Orthographic)
        {
            offset = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0f);
            return Vector3.UnitZ;
        }
        offset = Vector3.Zero;
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * tan * Aspect, ny * tan, 1f);
    }

    protected internal override void OnEnableInternal() => Runtime.Current.Rendering.Add(this);
    protected internal override void OnDisableInternal() => Runtime.Current.Rendering.Remove(this);
}
