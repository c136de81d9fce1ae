using System.Numerics;

namespace Platform.Rendering;

/// <summary>Where a voxel renderer puts the frame's chosen quads and has them drawn: one GL context, or several.</summary>
internal interface IQuadPasses : IDisposable
{
    int QuadCount { get; }

    long GpuBytes { get; }

    long CpuBytes { get; }

    /// <summary>
    /// On the frame's thread, before the frame's quads are chosen: the transform (column-vector form) and colour tiles
    /// they are drawn with, and whether front faces are culled (a mirroring transform).
    /// </summary>
    void Begin(Matrix4x4 mvp, ColorAtlas atlas, bool cullFront);

    void Clear();

    /// <summary>Appends quads first..end-1 of a chunk's vertices.</summary>
    void Add(byte[] vertices, int first, int end);

    /// <summary>
    /// On the thread that chose the frame's quads, once they are added (or kept from the frame before): drawing that
    /// needs nothing of the frame's thread may start.
    /// </summary>
    void Chosen();

    /// <summary>On the frame's thread: sends what was added since the last clear on to GL.</summary>
    void Upload();

    /// <summary>
    /// On the frame's thread: draws every quad under the transform (column-vector form) given to <see cref="Begin"/>,
    /// or under this one when the frame was not begun; returns the draw calls made.
    /// </summary>
    int Draw(Matrix4x4 mvp, ColorAtlas atlas);
}
