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
    /// How many parts of a width x height image the frame's quads may be chosen in, each drawn from a context of its
    /// own: one unless the frame begun is drawn in strips of an image that size.
    /// </summary>
    int PartsFor(int width, int height);

    /// <summary>
    /// In place of <see cref="Add"/>: the quads each part of the image shows, part p over rows firstRows[p] up to
    /// firstRows[p + 1] from its bottom. The arrays are read, not copied, until the next <see cref="Clear"/>.
    /// </summary>
    void AddParts(byte[][] quads, int[] counts, ReadOnlySpan<int> firstRows);

    /// <summary>
    /// On the thread that found it, while other parts may still be looked for: part <paramref name="part"/>'s quads,
    /// over rows firstRow up to endRow, which may be drawn at once. They come again with <see cref="AddParts"/>.
    /// </summary>
    void PartChosen(int part, byte[] quads, int count, int firstRow, int endRow);

    /// <summary>
    /// On the thread that chose the frame's quads, once they are added (or kept from the frame before): drawing that
    /// needs nothing of the frame's thread may start.
    /// </summary>
    void Chosen();

    /// <summary>On the frame's thread: sends what was added since the last clear on to GL.</summary>
    void Upload();

    /// <summary>
    /// Whether <see cref="PartChosen"/> has given, this frame, the part of the image the frame's thread draws itself:
    /// <see cref="Draw"/> then draws it before the rest of the choice is over.
    /// </summary>
    bool OwnPartChosen { get; }

    /// <summary>
    /// On the frame's thread: draws every quad under the transform (column-vector form) given to <see cref="Begin"/>,
    /// or under this one when the frame was not begun; returns the draw calls made. <paramref name="allChosen"/>
    /// waits for the whole choice: called before anything that needs it. Other contexts may still be drawing their
    /// parts when it returns, until <see cref="Finish"/>.
    /// </summary>
    int Draw(Matrix4x4 mvp, ColorAtlas atlas, Action? allChosen = null);

    /// <summary>
    /// On the frame's thread: waits until what <see cref="Draw"/> left to other contexts is drawn, so what the window's
    /// context draws next lands over all of it; returns their draw calls.
    /// </summary>
    int Finish();
}
