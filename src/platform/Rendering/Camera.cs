using System.Numerics;

namespace Platform;

/// <summary>
/// A camera looking along its transform's forward (+z) axis. Orthographic cameras show a view
/// <see cref="OrthographicSize"/> units high from the centre to the top edge; perspective ones use a vertical
/// field of view in degrees.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = new();

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color32 BackgroundColor { get; set; } = new(40, 44, 60);

    /// <summary>The first enabled camera, the one the window draws through.</summary>
    public static Camera? Main => Active.Count > 0 ? Active[0] : null;

    internal static void Reset() => Active.Clear();

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>The world direction the camera looks along.</summary>
    public Vector3 ViewDirection => Transform.Forward;

    /// <summary>
    /// A ray from the near plane through a screen point (pixels from the bottom-left corner, y up; z ignored).
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var nx = screenPoint.X / Screen.Width * 2f - 1f;
        var ny = screenPoint.Y / Screen.Height * 2f - 1f;
        var position = Transform.Position;

        if (Orthographic)
        {
            var offset = right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize);
            return new Ray(position + offset + forward * NearClipPlane, forward);
        }

        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var direction = Vector3.Normalize(forward + right * (nx * tan * Aspect) + up * (ny * tan));
        return new Ray(position + direction * (NearClipPlane / Vector3.Dot(direction, forward)), direction);
    }

    /// <summary>Where a world point lands on the screen (pixels, bottom-left origin) and its depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rotation = Transform.Rotation;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var depth = MathF.Max(local.Z, 1e-6f);
            nx = local.X / (depth * tan * Aspect);
            ny = local.Y / (depth * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, local.Z);
    }
}
