namespace Platform;

/// <summary>What a drawing backend spent on its last frame, and what it holds, for the bench mode.</summary>
public interface IRenderFigures
{
    /// <summary>Milliseconds spent rebuilding drawn geometry for the last frame.</summary>
    double LastRebuildMs { get; }

    /// <summary>Milliseconds the frame's thread spent finding what the camera can see in the last frame (the pool helping).</summary>
    double LastCullMs { get; }

    /// <summary>Processor milliseconds finding what the camera can see took in the last frame, over all threads.</summary>
    double LastCullCpuMs { get; }

    int LastTriangles { get; }

    int LastDrawCalls { get; }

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
