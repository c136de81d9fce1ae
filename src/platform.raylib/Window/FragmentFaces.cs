/*
 * Gathers coloured quads in a processor-side array and sends them to GL in one upload per draw.
 * Add fills the array and Draw copies its used part into a vertex buffer, then issues indexed
 * calls over it. The array and the GL buffer grow separately, the first in Add and the second in
 * Draw, which compares FaceCount with _capacity. Draw leaves the faces in place, so Clear has to
 * come before the next set is added. The vertex array made in the constructor ties the index
 * buffer and attribute pointers together, so a replaced vertex buffer must be attached to it
 * again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// The frame's fragment faces, four vertices each (position in the library's space, colour), drawn in as few calls
/// as the shared 16-bit quad index pattern allows: one vertex call per corner through the library's immediate mode
/// costs the frame's thread more than the renderer spends on the triangles. Needs a live GL context.
/// </summary>
internal sealed unsafe class FragmentFaces : IDisposable
{
    /// <summary>
    /// All four corners carry the same colour, so flat passing gives the face's exact colour
    /// whichever vertex supplies it.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    private const string FragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    private const int Float = 0x1406, UnsignedByte = 0x1401; // GL_FLOAT, GL_UNSIGNED_BYTE
    private static readonly int QuadBytes = 4 * Marshal.SizeOf<FaceVertex>();

    private readonly Shader _shader;
    private readonly uint _positionLocation, _colorLocation;
    private FaceVertex[] _vertices = new FaceVertex[4096 * 4];
    private uint _vertexArray, _vertexBuffer, _indexBuffer;
    /// <summary>
    /// Counted in faces, whereas _vertices.Length counts vertices, four to a face.
    /// </summary>
    private int _capacity;

    public FragmentFaces()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The fragment shader did not compile.");
        _positionLocation = (uint)_shader.Locs[(int)ShaderLocationIndex.VertexPosition];
        _colorLocation = (uint)_shader.Locs[(int)ShaderLocationIndex.VertexColor];
        _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        // The element buffer binding is recorded in the bound vertex array, so this must run
        // between enabling and disabling it.
        fixed (ushort* indices = QuadIndices.Pattern)
            _indexBuffer = Rlgl.LoadVertexBufferElement(indices, QuadIndices.Pattern.Length * sizeof(ushort), false);
        CreateVertexBuffer(_vertices.Length / 4);
        Rlgl.DisableVertexArray();
    }

    public int FaceCount { get; private set; }

    public void Clear() => FaceCount = 0;

    /// <summary>Appends a face by its corners in drawing order.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        // One doubling is enough, since a call adds a single face and the array is never empty.
        if ((FaceCount + 1) * 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var at = FaceCount++ * 4;
        // Red takes the lowest byte, so little-endian memory reads R, G, B, A as the attribute
        // expects: (1, 2, 3) packs to 0xFF030201. The colour's own alpha is ignored and faces are
        // opaque.
        var packed = color.R | (uint)color.G << 8 | (uint)color.B << 16 | 0xFF000000u;
        _vertices[at] = new FaceVertex(a, packed);
        _vertices[at + 1] = new FaceVertex(b, packed);
        _vertices[at + 2] = new FaceVertex(c, packed);
        _vertices[at + 3] = new FaceVertex(d, packed);
    }

    /// <summary>Draws the faces under the current camera (inside BeginMode3D); returns the draw calls made.</summary>
    public int Draw()
    {
        if (FaceCount == 0) return 0;
        // Shapes already waiting in the library's batch are sent first, keeping them ahead of
        // these faces in drawing order.
        Rlgl.DrawRenderBatchActive();
        if (FaceCount > _capacity)
        {
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
            Rlgl.EnableVertexArray(_vertexArray);
            // At least doubles, so slow growth does not reallocate each frame: 5000 faces against
            // a capacity of 4096 gives 8192. The old contents need no copying because the whole
            // list is uploaded next.
            CreateVertexBuffer(Math.Max(FaceCount, _capacity * 2));
            Rlgl.DisableVertexArray();
        }
        fixed (FaceVertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vertexBuffer, data, FaceCount * QuadBytes, 0);

        Rlgl.EnableShader(_shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(_vertexArray);
        // Attribute pointers take whichever array buffer is bound, and the vertex array does not
        // restore that binding, so Point needs this first.
        Rlgl.EnableVertexBuffer(_vertexBuffer);
        var calls = 0;
        for (var first = 0; first < FaceCount; first += ChunkGeometry.MaxQuadsPerChunk)
        {
            // The 16-bit indices start from zero in every call, so later faces are reached by
            // moving the attribute base instead. One face beyond the limit makes a second call
            // with 6 indices.
            Point(first * QuadBytes);
            Rlgl.DrawVertexArrayElements(0, Math.Min(ChunkGeometry.MaxQuadsPerChunk, FaceCount - first) * 6, null);
            calls++;
        }
        Point(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        return calls;
    }

    private void Point(int offset)
    {
        Rlgl.SetVertexAttribute(_positionLocation, 3, Float, false, Marshal.SizeOf<FaceVertex>(), offset);
        // The colour follows three 4-byte floats, hence 12; normalising maps bytes 0 to 255 onto 0
        // to 1.
        Rlgl.SetVertexAttribute(_colorLocation, 4, UnsignedByte, true, Marshal.SizeOf<FaceVertex>(), offset + 12);
    }

    private void CreateVertexBuffer(int faces)
    {
        // Allocates without data and leaves the buffer bound for Point; the caller must have the
        // vertex array enabled.
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, faces * QuadBytes, true);
        Point(0);
        Rlgl.EnableVertexAttribute(_positionLocation);
        Rlgl.EnableVertexAttribute(_colorLocation);
        Rlgl.EnableVertexBufferElement(_indexBuffer);
        _capacity = faces;
    }

    public void Dispose()
    {
        // The zeroed handle makes a second call do nothing.
        if (_vertexArray == 0) return;
        Rlgl.UnloadVertexArray(_vertexArray);
        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Raylib.UnloadShader(_shader);
        _vertexArray = _vertexBuffer = _indexBuffer = 0;
    }

    /// <summary>
    /// Uploaded as raw memory, so field order and the 16-byte size must match the offsets in Point.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct FaceVertex(Vector3 Position, uint Color);
}
