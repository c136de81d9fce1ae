using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The frame's visible set in two streams, each drawn in one pass with its own shader: quads whose cubes share one
/// colour carry it and are shaded per vertex, costing a pixel nothing; quads over several colours look each pixel's
/// colour up in the chunk's colour tile. Needs a live GL context.
/// </summary>
internal sealed unsafe class VoxelPasses : IDisposable
{
    // A quad of one colour (RGBA in the first two integers after the position): shaded once per vertex.
    private static readonly string FlatVertexShader = $$"""
        #version 330
        in vec4 vertexPosition; // x, y, z in cells of the volume; w the face direction
        in vec4 vertexChunk;    // RGBA in x and y
        uniform mat4 mvp;
        flat out vec4 fragColor;
        const float brightness[6] = float[6]({{Brightnesses}});
        void main()
        {
            ivec2 rgba = ivec2(vertexChunk.xy);
            vec4 color = vec4(rgba.x & 255, rgba.x >> 8, rgba.y & 255, rgba.y >> 8);
            fragColor = vec4(roundEven(color.rgb * brightness[int(vertexPosition.w)]), color.a) / 255.0;
            gl_Position = mvp * vec4(vertexPosition.xyz, 1.0);
        }
        """;
    private const string FlatFragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // A quad over cubes of several colours: each pixel takes the colour of the cell behind it (half a cell against the
    // face's normal, kept within the quad's cells) from the chunk's colour tile, then is shaded by the face's direction
    // exactly as FaceDirections.Brightness rounds.
    private const string TiledVertexShader = """
        #version 330
        in vec4 vertexPosition; // x, y, z in cells of the volume; w the face direction
        in vec4 vertexChunk;    // twice the quad's centre; w the colour tile
        uniform mat4 mvp;
        out vec3 cellPosition;
        flat out vec3 centre;
        flat out vec3 halfSize;
        flat out int direction;
        flat out int tile;
        void main()
        {
            cellPosition = vertexPosition.xyz;
            centre = vertexChunk.xyz * 0.5;
            halfSize = abs(vertexPosition.xyz - centre);
            direction = int(vertexPosition.w);
            tile = int(vertexChunk.w);
            gl_Position = mvp * vec4(vertexPosition.xyz, 1.0);
        }
        """;
    private static readonly string TiledFragmentShader = $$"""
        #version 330
        in vec3 cellPosition;
        flat in vec3 centre;
        flat in vec3 halfSize;
        flat in int direction;
        flat in int tile;
        uniform sampler2D colors;
        uniform int tilesPerRow;
        out vec4 finalColor;
        const vec3 normals[6] = vec3[6](vec3(1, 0, 0), vec3(-1, 0, 0), vec3(0, 1, 0), vec3(0, -1, 0), vec3(0, 0, 1), vec3(0, 0, -1));
        const float brightness[6] = float[6]({{Brightnesses}});
        void main()
        {
            vec3 behind = 0.5 * normals[direction];
            vec3 reach = max(halfSize - 0.5, 0.0);
            ivec3 cell = ivec3(floor(clamp(cellPosition - behind, centre - behind - reach, centre - behind + reach))) & 15;
            ivec2 texel = ivec2(tile % tilesPerRow * {{ColorAtlas.TileSize}} + cell.x + 16 * (cell.z & 3), tile / tilesPerRow * {{ColorAtlas.TileSize}} + cell.y + 16 * (cell.z >> 2));
            vec4 color = roundEven(texelFetch(colors, texel, 0) * 255.0);
            finalColor = vec4(roundEven(color.rgb * brightness[direction]), color.a) / 255.0;
        }
        """;

    private static string Brightnesses => string.Join(", ", Enumerable.Range(0, FaceDirections.Count)
        .Select(d => ((FaceDirection)d).Brightness().ToString("0.0########", CultureInfo.InvariantCulture)));

    private readonly Pass _flat = new(FlatVertexShader, FlatFragmentShader);
    private readonly Pass _tiled = new(TiledVertexShader, TiledFragmentShader);
    private readonly int _tilesPerRowLocation;
    private readonly int _colorsLocation;

    public VoxelPasses()
    {
        _tilesPerRowLocation = Raylib.GetShaderLocation(_tiled.Shader, "tilesPerRow");
        _colorsLocation = Raylib.GetShaderLocation(_tiled.Shader, "colors");
    }

    public int QuadCount => _flat.Stream.QuadCount + _tiled.Stream.QuadCount;

    public long GpuBytes => _flat.Stream.GpuBytes + _tiled.Stream.GpuBytes;

    public long CpuBytes => _flat.Stream.CpuBytes + _tiled.Stream.CpuBytes;

    /// <summary>Starts the frame's streams for quads of one colour and quads over several (<see cref="OneColourCount"/>).</summary>
    public void Begin(int oneColour, int several)
    {
        _flat.Stream.Begin(oneColour);
        _tiled.Stream.Begin(several);
    }

    public static int OneColourCount(ReadOnlySpan<ulong> quads)
    {
        var count = 0;
        foreach (var quad in quads)
            if (PackedQuad.Colour(quad) != 0) count++;
        return count;
    }

    /// <summary>
    /// Appends quads of a chunk (whose lowest corner is <paramref name="origin"/>, its colour tile given), each to the
    /// stream of its kind.
    /// </summary>
    public void Add(ReadOnlySpan<ulong> quads, Vector3 origin, int tile)
    {
        for (var q = 0; q < quads.Length;)
        {
            var oneColour = PackedQuad.Colour(quads[q]) != 0;
            var run = q + 1;
            while (run < quads.Length && PackedQuad.Colour(quads[run]) != 0 == oneColour) run++;
            (oneColour ? _flat : _tiled).Stream.Add(quads[q..run], origin, tile);
            q = run;
        }
    }

    /// <summary>Sends what was added since the last clear on to GL.</summary>
    public void Upload()
    {
        _flat.Stream.Upload();
        _tiled.Stream.Upload();
    }

    /// <summary>Draws both streams under one transform (column-vector form); returns the draw calls made.</summary>
    public int Draw(Matrix4x4 mvp, ColorAtlas atlas)
    {
        var calls = 0;
        if (_flat.Stream.QuadCount > 0)
        {
            Rlgl.EnableShader(_flat.Shader.Id);
            Rlgl.SetUniformMatrix(_flat.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            calls += _flat.Stream.DrawAll();
        }
        if (_tiled.Stream.QuadCount > 0)
        {
            Rlgl.EnableShader(_tiled.Shader.Id);
            Rlgl.SetUniformMatrix(_tiled.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            var tilesPerRow = atlas.TilesPerRow;
            var unit = 0;
            Rlgl.SetUniform(_tilesPerRowLocation, &tilesPerRow, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(_colorsLocation, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(atlas.TextureId);
            calls += _tiled.Stream.DrawAll();
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        return calls;
    }

    public void Dispose()
    {
        _flat.Dispose();
        _tiled.Dispose();
    }

    private sealed class Pass : IDisposable
    {
        public readonly Shader Shader;
        public readonly FrameVertexStream Stream;

        public Pass(string vertexShader, string fragmentShader)
        {
            Shader = Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("A voxel shader did not compile.");
            Stream = new FrameVertexStream(new VertexLayout(
                (uint)Shader.Locs[(int)ShaderLocationIndex.VertexPosition], (uint)Raylib.GetShaderLocationAttrib(Shader, "vertexChunk")));
        }

        public void Dispose()
        {
            Stream.Dispose();
            Raylib.UnloadShader(Shader);
        }
    }
}
