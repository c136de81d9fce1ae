using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;

namespace VoxelPop.Bench;

/// <summary>The level camera as the game places and fits it for a swipe (yaw, pitch) around a model, at 960x540.</summary>
internal readonly record struct LevelCameraPose(Vector3 Position, Vector3 Forward, Vector3 Up, float OrthographicSize)
{
    public const int Width = 960, Height = 540;

    public static LevelCameraPose Of(Vector3 worldSize, float yaw, float pitch)
    {
        var position = Vector3.Transform(new Vector3(0, 0.5f, -30f), MathUtil.Euler(-pitch, yaw, 0));
        var forward = Vector3.Normalize(-position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var screenAspect = (float)Width / Height;
        var boxAspect = worldSize.X / worldSize.Y;
        var orthographicSize = screenAspect >= boxAspect ? 1.5f + worldSize.Y * 0.5f : 0.5f + boxAspect / screenAspect * worldSize.Y * 0.5f;
        return new LevelCameraPose(position, forward, up, orthographicSize);
    }

    /// <summary>The pixel rays in the engine's world.</summary>
    public PixelRays Rays
    {
        get
        {
            var right = Vector3.Cross(Up, Forward);
            var pixel = OrthographicSize * 2f / Height;
            return new PixelRays(true, Position + Forward * 0.01f, Forward, right * pixel, Up * pixel, 0f, Width, Height);
        }
    }

    public VoxelCameraView View => new(Position, Forward, true);

    /// <summary>The library's camera: its world is right-handed, so z flips.</summary>
    public Camera3D Camera => new()
    {
        Position = Flip(Position), Target = Vector3.Zero, Up = Flip(Up),
        FovY = OrthographicSize * 2f, Projection = CameraProjection.Orthographic,
    };

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
}
