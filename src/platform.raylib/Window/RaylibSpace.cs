using System.Numerics;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// The one place where the engine's conventions meet the window library's: our world is left-handed (z away
/// from the viewer), the library's right-handed, so z flips; our screen has y up from the bottom-left, the
/// library's y down from the top-left.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    public static Color ToColor(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>Our screen rectangle as the library's (top-left origin).</summary>
    public static Rectangle ToRaylib(ScreenRect rect, int screenHeight) =>
        new(rect.Min.X, screenHeight - rect.Max.Y, rect.Size.X, rect.Size.Y);

    public static Vector2 FromRaylibScreen(Vector2 point, int screenHeight) => new(point.X, screenHeight - point.Y);

    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + t.Forward),
            Up = ToRaylib(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }
}
