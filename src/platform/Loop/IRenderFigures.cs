namespace Platform;

/// <summary>What a drawing backend spent on its last frame, and what it holds, for the bench mode.</summary>
public interface IRenderFigures
{
    /// <summary>Milliseconds spent rebuilding drawn geometry for the last frame.</summary>
    double LastRebuildMs { get; }

    /// <summary>
    /// Milliseconds the frame's thread spent on choosing what to draw (finding what the camera can see) in the last
    /// frame; work done on other threads while the frame's thread drew something else is not counted.
    /// </summary>
    double LastCullMs { get; }

    /// <summary>Milliseconds the choice of what to draw took in all for the last frame, wherever it ran.</summary>
    double LastChoosingMs { get; }

    int LastTriangles { get; }

    int LastDrawCalls { get; }

    /// <summary>The most GL contexts that drew one model's quads at once in the last frame.</summary>
    int LastDrawContexts { get; }

    /// <summary>Milliseconds the last frame spent in the swap, where a software renderer rasterises what was sent.</summary>
    double LastPresentMs { get; }

    /// <summary>Quads held in uploaded geometry over every model.</summary>
    long QuadCount { get; }

    /// <summary>
    /// Bytes the drawn geometry of every model holds outside the managed heap (the GL buffers); what it keeps on
    /// the managed heap (meshes, marks, scratch) is in the heap's own figure and is not counted twice.
    /// </summary>
    long GeometryBytes { get; }
}
