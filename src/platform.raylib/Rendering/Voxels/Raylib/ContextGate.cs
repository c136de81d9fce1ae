using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// One context at a time for what makes the software renderer look into the other contexts' work. Whenever a context
/// binds a texture or new uniforms, maps a buffer or waits on a fence, the renderer asks every other context whether
/// its pending scenes use that resource, reading their scenes' resource lists without their owners' locks; a context
/// that starts a scene (dropping an old one's list) or adds to its list meanwhile can make that reader read freed
/// memory and crash. Within a draw call both happen only where state was bound anew or a scene begins. So each
/// context binds state, uploads, waits on fences and flushes under this gate, and binds each pass's state there with
/// a draw of nothing; the pass's triangles, under unchanged state in the scene begun, are sent outside the gate, side
/// by side with the other contexts'.
/// </summary>
internal static unsafe class ContextGate
{
    public static readonly Lock Gate = new();

    /// <summary>Sends what the current context was given on to its rasterising threads, under the gate.</summary>
    public static void Flush()
    {
        lock (Gate) Gl.Flush();
    }

    /// <summary>Sends what the window library holds in its batch (the window's context only), under the gate.</summary>
    public static void SendLibraryBatch()
    {
        lock (Gate) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A draw call through the bound vertex array and quad indices that covers no pixel, for the state it binds and
    /// the scene it begins: entries 2 to 4 of the quad pattern (2 0 2) make a triangle without area. Call under the gate.
    /// </summary>
    public static void DrawNothing() => Rlgl.DrawVertexArrayElements(2, 3, null);
}
