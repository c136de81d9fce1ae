using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Platform.Vox;

/// <summary>
/// Reads .vox files: the models (SIZE/XYZI pairs), the palette (RGBA) and model placements from the scene graph
/// (nTRN/nGRP/nSHP, translations and rotations of frame 0). What the editor hides is left out: a transform node marked
/// "_hidden" "1", or on a layer (LAYR) so marked, places nothing below it. Other chunks are skipped. Every fault in the data is reported as a <see cref="VoxFormatException"/>.
/// </summary>
public static class VoxReader
{
    /// <summary>
    /// Limit on the sum over all models of one file. It is tested before a voxel array is
    /// allocated, so a count in the data cannot by itself demand huge memory: a Voxel is four ints,
    /// so the limit means about 32 MB.
    /// </summary>
    public const int MaxTotalVoxels = 2_000_000;

    // Far above any file within the voxel limit; stops a stray huge file from being read into memory.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Four bytes of magic, then a four-byte version.
    /// </summary>
    private const int HeaderBytes = 8;
    /// <summary>
    /// A four-byte id, then the content size and the children size as little-endian 32-bit
    /// integers; neither size includes these 12 bytes.
    /// </summary>
    private const int ChunkHeaderBytes = 12;
    private const int RgbaBytes = VoxPalette.Count * 4;

    /// <summary>
    /// Reads the file at <paramref name="path"/>, or the one a link there points to; faults name the path as given. Only
    /// a regular file with content, within the size cap, is read: a folder, a device or a pipe is refused before
    /// anything is read or opened.
    /// </summary>
    public static VoxFile Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = path;
        byte[] data;
        try
        {
            if (Directory.Exists(path)) throw new VoxFormatException(name, "is a folder, not a .vox file");
            var info = new FileInfo(path);
            // A link, relative or absolute, is read as the file it ends at: its own length is that of the link's text.
            if (info.LinkTarget != null) info = (FileInfo)info.ResolveLinkTarget(returnFinalTarget: true)!;
            if (!info.Exists) throw new VoxFormatException(name, "file not found");
            // Devices, pipes and sockets report no size: refusing those before opening keeps a pipe from
            // blocking the open and a device like /dev/zero from being read without end.
            if (info.Length < HeaderBytes)
                throw new VoxFormatException(name, info.Length == 0
                    ? "holds no data (an empty file, or not a regular file)"
                    : $"truncated: {info.Length} bytes, shorter than the 8-byte header");
            if (info.Length > MaxFileBytes)
                throw new VoxFormatException(name, $"file is {info.Length} bytes, more than the {MaxFileBytes} read at most");
            data = ReadExactly(path, (int)info.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new VoxFormatException(name, $"cannot read file: {e.Message}");
        }
        return Read(data, name);
    }

    /// <summary>The first <paramref name="length"/> bytes, however the file changes while it is read.</summary>
    private static byte[] ReadExactly(string path, int length)
    {
        // A buffer size of 1 turns off FileStream's own buffer, as the bytes go straight into the
        // array.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var data = new byte[length];
        // Does not throw at an early end. If the file shrank since its length was taken, the array
        // is cut to what arrived and the parser judges it; if it grew, the extra bytes are not
        // read.
        var read = stream.ReadAtLeast(data, length, throwOnEndOfStream: false);
        return read == length ? data : data[..read];
    }

    /// <summary>
    /// Parses bytes already in memory; the name serves as the prefix of fault messages. Each call
    /// makes its own Parser, so nothing carries over between files.
    /// </summary>
    public static VoxFile Read(ReadOnlySpan<byte> data, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new Parser(name).Parse(data);
    }

    private sealed class Parser(string name)
    {
        private readonly List<VoxModel> _models = [];
        private readonly Dictionary<int, SceneNode> _nodes = [];
        private readonly HashSet<int> _hiddenLayers = [];
        private VoxPalette? _palette;
        private (int X, int Y, int Z)? _pendingSize;
        private long _totalVoxels;

        public VoxFile Parse(ReadOnlySpan<byte> data)
        {
            if (data.Length < 4 || !data[..4].SequenceEqual("VOX "u8))
                throw Fail(data.Length < 4
                    ? $"truncated: {data.Length} bytes, shorter than the 8-byte header"
                    : $"wrong magic '{Printable(data[..4])}', expected 'VOX '");
            if (data.Length < HeaderBytes + ChunkHeaderBytes)
                throw Fail($"truncated: {data.Length} bytes, too short for the header and the MAIN chunk");
            // The version (150, 200, ...) is not checked: the chunk layout is the same in all of them.

            var mainId = data.Slice(HeaderBytes, 4);
            if (!mainId.SequenceEqual("MAIN"u8)) throw Fail($"first chunk is '{Printable(mainId)}', expected 'MAIN'");
            var (mainContent, mainChildren) = ReadChunkHeader(data, HeaderBytes, data.Length);
            var childStart = HeaderBytes + ChunkHeaderBytes + mainContent;
            var childEnd = childStart + mainChildren;

            for (var at = childStart; at < childEnd;)
            {
                var (contentSize, childrenSize) = ReadChunkHeader(data, at, childEnd);
                var id = data.Slice(at, 4);
                var content = data.Slice(at + ChunkHeaderBytes, contentSize);
                ReadChunk(id, content, at);
                // Chunks below MAIN's children (none are defined) are skipped with their parent.
                at += ChunkHeaderBytes + contentSize + childrenSize;
            }

            if (_pendingSize is not null) throw Fail($"model {_models.Count}: SIZE chunk without a following XYZI chunk");
            if (_models.Count == 0) throw Fail("no models: the file has no SIZE/XYZI chunks");
            return new VoxFile(_models, _palette ?? VoxPalette.Default, PlaceInstances(), hasSceneGraph: _nodes.Count > 0);
        }

        /// <summary>Reads the sizes in the chunk header at <paramref name="at"/>, checking that the whole chunk ends by <paramref name="end"/>.</summary>
        private (int ContentSize, int ChildrenSize) ReadChunkHeader(ReadOnlySpan<byte> data, int at, int end)
        {
            if (end - at < ChunkHeaderBytes)
                throw Fail($"truncated: chunk header at offset {at} needs {ChunkHeaderBytes} bytes, {end - at} left");
            var id = data.Slice(at, 4);
            var contentSize = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 4)..]);
            var childrenSize = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 8)..]);
            if (contentSize < 0 || childrenSize < 0)
                throw Fail($"chunk '{Printable(id)}' at offset {at} has a negative size ({contentSize}, {childrenSize})");
            var needed = (long)ChunkHeaderBytes + contentSize + childrenSize;
            if (needed > end - at)
                throw Fail($"truncated: chunk '{Printable(id)}' at offset {at} needs {needed} bytes, only {end - at} left");
            return (contentSize, childrenSize);
        }

        private void ReadChunk(ReadOnlySpan<byte> id, ReadOnlySpan<byte> content, int at)
        {
            if (id.SequenceEqual("SIZE"u8)) ReadSize(content);
            else if (id.SequenceEqual("XYZI"u8)) ReadVoxels(content);
            else if (id.SequenceEqual("RGBA"u8)) ReadPalette(content);
            else if (id.SequenceEqual("nTRN"u8)) AddNode(ReadTransform(new Cursor(this, content, "nTRN", at)));
            else if (id.SequenceEqual("nGRP"u8)) AddNode(ReadGroup(new Cursor(this, content, "nGRP", at)));
            else if (id.SequenceEqual("nSHP"u8)) AddNode(ReadShape(new Cursor(this, content, "nSHP", at)));
            else if (id.SequenceEqual("LAYR"u8)) ReadLayer(new Cursor(this, content, "LAYR", at));
            // PACK only repeats the model count, which the SIZE/XYZI pairs give anyway; other chunks carry nothing we use.
        }

        private void ReadSize(ReadOnlySpan<byte> content)
        {
            var model = _models.Count;
            if (_pendingSize is not null) throw Fail($"model {model}: SIZE chunk without a following XYZI chunk");
            if (content.Length < 12) throw Fail($"model {model}: SIZE chunk has {content.Length} bytes, expected 12");
            var x = BinaryPrimitives.ReadInt32LittleEndian(content);
            var y = BinaryPrimitives.ReadInt32LittleEndian(content[4..]);
            var z = BinaryPrimitives.ReadInt32LittleEndian(content[8..]);
            if (x is < 1 or > VoxModel.MaxSize || y is < 1 or > VoxModel.MaxSize || z is < 1 or > VoxModel.MaxSize)
                throw Fail($"model {model}: size {x}x{y}x{z} is outside 1..{VoxModel.MaxSize} on an axis");
            _pendingSize = (x, y, z);
        }

        private void ReadVoxels(ReadOnlySpan<byte> content)
        {
            var model = _models.Count;
            if (_pendingSize is not { } size) throw Fail($"model {model}: XYZI chunk without a preceding SIZE chunk");
            if (content.Length < 4) throw Fail($"model {model}: XYZI chunk has {content.Length} bytes, too few for the voxel count");
            var count = BinaryPrimitives.ReadInt32LittleEndian(content);
            if (count < 0) throw Fail($"model {model}: negative voxel count {count}");
            if (_totalVoxels + count > MaxTotalVoxels)
                throw Fail($"too many voxels: model {model} brings the total to {_totalVoxels + count}, more than {MaxTotalVoxels}");
            if (count > (content.Length - 4) / 4)
                throw Fail($"model {model}: XYZI chunk claims {count} voxels but holds only {(content.Length - 4) / 4}");

            var voxels = new Voxel[count];
            var bytes = content.Slice(4, count * 4);
            for (var i = 0; i < count; i++)
            {
                int x = bytes[i * 4], y = bytes[i * 4 + 1], z = bytes[i * 4 + 2], c = bytes[i * 4 + 3];
                if (x >= size.X || y >= size.Y || z >= size.Z)
                    throw Fail($"model {model}: voxel {i} at ({x}, {y}, {z}) is outside the model size {size.X}x{size.Y}x{size.Z}");
                if (c == 0) throw Fail($"model {model}: voxel {i} at ({x}, {y}, {z}) has colour index 0, which means empty");
                voxels[i] = new Voxel(x, y, z, c);
            }
            _models.Add(VoxModel.FromChecked(size.X, size.Y, size.Z, voxels));
            _totalVoxels += count;
            _pendingSize = null;
        }

        private void ReadPalette(ReadOnlySpan<byte> content)
        {
            if (content.Length < RgbaBytes) throw Fail($"RGBA chunk has {content.Length} bytes, expected {RgbaBytes}");
            var stored = new Color32[VoxPalette.Count];
            for (var i = 0; i < stored.Length; i++)
                stored[i] = new Color32(content[i * 4], content[i * 4 + 1], content[i * 4 + 2], content[i * 4 + 3]);
            _palette = VoxPalette.FromStored(stored);
        }

        private TransformNode ReadTransform(Cursor c)
        {
            var id = c.Int32();
            var hidden = IsHidden(c.Values("_hidden"u8).A);
            var child = c.Int32();
            c.Int32(); // reserved
            var layer = c.Int32();
            var frameCount = c.Count(minBytesEach: 4, "frames");
            (string? T, string? R)? first = null, zero = null;
            for (var i = 0; i < frameCount; i++)
            {
                var (t, r, f) = c.Values("_t"u8, "_r"u8, "_f"u8);
                first ??= (t, r);
                if (zero is null && IsFrameZero(f)) zero = (t, r);
            }
            // Frame 0 is the one with "_f" = 0, or the first frame when none says so.
            var chosen = zero ?? first;
            var translation = chosen?.T is { } translationText ? ParseTranslation(id, translationText) : (0, 0, 0);
            var rotation = chosen?.R is { } rotationText ? ParseRotation(id, rotationText) : VoxRotation.Identity;
            return new TransformNode(id, child, translation, rotation, hidden, layer);
        }

        private void ReadLayer(Cursor c)
        {
            var id = c.Int32();
            if (IsHidden(c.Values("_hidden"u8).A)) _hiddenLayers.Add(id);
        }

        private static bool IsHidden(string? hidden) => hidden?.Trim() == "1";

        private GroupNode ReadGroup(Cursor c)
        {
            var id = c.Int32();
            c.SkipDict();
            var children = new int[c.Count(minBytesEach: 4, "child nodes")];
            for (var i = 0; i < children.Length; i++) children[i] = c.Int32();
            return new GroupNode(id, children);
        }

        private ShapeNode ReadShape(Cursor c)
        {
            var id = c.Int32();
            c.SkipDict();
            var count = c.Count(minBytesEach: 8, "models");
            if (count == 0) throw Fail($"shape node {id} has no models");
            int? first = null, zero = null;
            for (var i = 0; i < count; i++)
            {
                var modelId = c.Int32();
                var frame = c.Values("_f"u8).A;
                first ??= modelId;
                // Animated shapes list one model per frame; frame 0 (or the first listed) is the one placed.
                if (zero is null && IsFrameZero(frame)) zero = modelId;
            }
            return new ShapeNode(id, zero ?? first!.Value);
        }

        private static bool IsFrameZero(string? frame) => frame?.Trim() == "0";

        private (int X, int Y, int Z) ParseTranslation(int node, string text)
        {
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3
                && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
                && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)
                && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var z))
                return (x, y, z);
            throw Fail($"transform node {node} has translation '{Shorten(text)}', expected three integers");
        }

        private VoxRotation ParseRotation(int node, string text)
        {
            if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var bits)
                && VoxRotation.TryFromBits(bits, out var rotation))
                return rotation;
            throw Fail($"transform node {node} has rotation '{Shorten(text)}', which is no rotation byte");
        }

        private void AddNode(SceneNode node)
        {
            if (!_nodes.TryAdd(node.Id, node)) throw Fail($"scene graph node {node.Id} is defined twice");
        }

        /// <summary>Walks the scene graph from its roots, summing translations down to every shape node.</summary>
        private List<VoxInstance> PlaceInstances()
        {
            var instances = new List<VoxInstance>();
            if (_nodes.Count == 0) return instances;

            var referenced = new HashSet<int>(_nodes.Count);
            foreach (var node in _nodes.Values)
                switch (node)
                {
                    case TransformNode t:
                        Refer(t, t.Child);
                        break;
                    case GroupNode g:
                        foreach (var child in g.ChildIds) Refer(g, child);
                        break;
                }
            void Refer(SceneNode node, int child)
            {
                if (!_nodes.ContainsKey(child)) throw Fail($"scene graph node {node.Id} refers to missing node {child}");
                referenced.Add(child);
            }
            var roots = _nodes.Keys.Where(id => !referenced.Contains(id)).Order().ToList();
            if (roots.Count == 0) throw Fail("scene graph has no root node: every node is some node's child");

            // Depth-first with an explicit stack so a deep chain of nodes cannot overflow the call stack. Each node may be
            // reached once: the graph is a tree, and a node reached twice is a cycle or a shared subtree.
            var visited = new HashSet<int>(_nodes.Count);
            var stack = new Stack<(int Id, long X, long Y, long Z, VoxRotation Rotation)>();
            for (var i = roots.Count - 1; i >= 0; i--) stack.Push((roots[i], 0, 0, 0, VoxRotation.Identity));
            while (stack.Count > 0)
            {
                var (id, x, y, z, rotation) = stack.Pop();
                if (!visited.Add(id)) throw Fail($"scene graph node {id} is reached more than once (a cycle or shared node)");
                switch (_nodes[id])
                {
                    case TransformNode t when t.Hidden || _hiddenLayers.Contains(t.Layer):
                        break;
                    case TransformNode t:
                        // A node's translation is in its parent's turned frame; its own rotation turns what lies below.
                        var (dx, dy, dz) = rotation.Apply((t.Translation.X, t.Translation.Y, t.Translation.Z));
                        stack.Push((t.Child, x + dx, y + dy, z + dz, rotation.Times(t.Rotation)));
                        break;
                    case GroupNode g:
                        for (var i = g.ChildIds.Length - 1; i >= 0; i--) stack.Push((g.ChildIds[i], x, y, z, rotation));
                        break;
                    case ShapeNode s:
                        if ((uint)s.Model >= (uint)_models.Count)
                            throw Fail($"shape node {s.Id} refers to model {s.Model}, but the file has {_models.Count}");
                        if (!FitsInt(x) || !FitsInt(y) || !FitsInt(z))
                            throw Fail($"shape node {s.Id} is placed at ({x}, {y}, {z}), outside the 32-bit range");
                        instances.Add(new VoxInstance(s.Model, ((int)x, (int)y, (int)z), rotation));
                        break;
                }
            }
            return instances;
        }

        private static bool FitsInt(long value) => value is >= int.MinValue and <= int.MaxValue;

        public VoxFormatException Fail(string fault) => new(name, fault);
    }

    /// <summary>Bounds-checked reading of one scene chunk's content; running past its end is a fault, not an exception.</summary>
    private ref struct Cursor(Parser parser, ReadOnlySpan<byte> data, string chunk, int offset)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public int Int32()
        {
            Need(4, "an integer");
            var value = BinaryPrimitives.ReadInt32LittleEndian(_data[_at..]);
            _at += 4;
            return value;
        }

        /// <summary>Reads a count, rejecting one that the remaining bytes could not hold.</summary>
        public int Count(int minBytesEach, string what)
        {
            var count = Int32();
            if (count < 0 || count > (_data.Length - _at) / minBytesEach)
                throw parser.Fail($"chunk '{chunk}' at offset {offset} claims {count} {what}, more than its {_data.Length - _at} remaining bytes hold");
            return count;
        }

        /// <summary>
        /// Reads a dictionary, keeping only the values of up to three keys (the last of a key given twice); a scene of
        /// millions of nodes then makes no dictionary or text it does not use.
        /// </summary>
        public (string? A, string? B, string? C) Values(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default, ReadOnlySpan<byte> c = default)
        {
            var count = Count(minBytesEach: 8, "dictionary entries");
            (string? A, string? B, string? C) found = default;
            for (var i = 0; i < count; i++)
            {
                var key = Bytes();
                var value = Bytes();
                if (key.SequenceEqual(a)) found.A = Encoding.UTF8.GetString(value);
                else if (!b.IsEmpty && key.SequenceEqual(b)) found.B = Encoding.UTF8.GetString(value);
                else if (!c.IsEmpty && key.SequenceEqual(c)) found.C = Encoding.UTF8.GetString(value);
            }
            return found;
        }

        public void SkipDict()
        {
            var count = Count(minBytesEach: 8, "dictionary entries");
            for (var i = 0; i < count * 2; i++) Skip(Count(minBytesEach: 1, "string bytes"));
        }

        private ReadOnlySpan<byte> Bytes()
        {
            var length = Count(minBytesEach: 1, "string bytes");
            var bytes = _data.Slice(_at, length);
            _at += length;
            return bytes;
        }

        private void Skip(int bytes) => _at += bytes;

        private void Need(int bytes, string what)
        {
            if (_data.Length - _at < bytes)
                throw parser.Fail($"truncated: chunk '{chunk}' at offset {offset} ends before {what} at byte {_at}");
        }
    }

    private abstract record SceneNode(int Id);

    private sealed record TransformNode(int Id, int Child, (int X, int Y, int Z) Translation, VoxRotation Rotation, bool Hidden, int Layer)
        : SceneNode(Id);

    private sealed record GroupNode(int Id, int[] ChildIds) : SceneNode(Id);

    private sealed record ShapeNode(int Id, int Model) : SceneNode(Id);

    private static string Printable(ReadOnlySpan<byte> bytes)
    {
        var chars = new char[bytes.Length];
        // Bytes outside printable ASCII become '?', so the bytes 56 4F 58 00 show as "VOX?" and
        // control characters stay out of the message.
        for (var i = 0; i < bytes.Length; i++) chars[i] = bytes[i] is >= 0x20 and < 0x7f ? (char)bytes[i] : '?';
        return new string(chars);
    }

    /// <summary>
    /// Keeps text from the file from flooding a message: at most 40 characters plus the three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
