using System.Numerics;

namespace Platform.Rendering;

/// <summary>Where a voxel renderer puts the frame's chosen quads and has them drawn: one GL context, or several.</summary>
internal interface IQuadPasses : IDisposable
{
    int QuadCount { get; }

    long GpuBytes { get; }

    long CpuBytes { get; }

    void Clear();

    /// <summary>Appends quads first..end-1 of a chunk's vertices.</summary>
    void Add(byte[] vertices, int first, int end);

    /// <summary>Sends what was added since the last clear on to GL.</summary>
    void Upload();

    /// <summary>Draws every quad under one transform (column-vector form); returns the draw calls made.</summary>
    int Draw(Matrix4x4 mvp, ColorAtlas atlas);
}
