/*
 * Draws six voxel models from code and packs them for a file. Each drawing method makes its own
 * palette and canvas, lays down large solids first and details after, and returns the two
 * together, because the canvas holds indices that mean something only with that palette. A later
 * shape overwrites an earlier one where they overlap, while Recolor touches filled cells alone, so
 * the order of the calls is part of the picture. Scattered details come from cell hashes or from a
 * generator with a constant seed. ToFile turns a finished pair into a VoxFile.
 */
using Platform.Vox;

namespace LevelGen;

/// <summary>A generated level: its file name stem and how to draw it.</summary>
internal sealed record Level(string Name, Func<(Canvas Canvas, PaletteBuilder Palette)> Draw);

/// <summary>The levels, each drawn from a few simple solids in the file's axes (z up), about 30 to 40 cubes tall.</summary>
internal static class Levels
{
    /// <summary>
    /// Holds the drawing methods themselves, so nothing is drawn until a caller invokes Draw, and
    /// each call draws into a fresh canvas and palette.
    /// </summary>
    public static IReadOnlyList<Level> All { get; } =
    [
        new("01-mushroom-house", MushroomHouse),
        new("02-rocket", Rocket),
        new("03-tree-island", TreeIsland),
        new("04-rubber-duck", RubberDuck),
        new("05-cupcake", Cupcake),
        new("06-lighthouse", Lighthouse),
    ];

    private static (Canvas, PaletteBuilder) MushroomHouse()
    {
        var p = new PaletteBuilder();
        var grass = p.Material(90, 190, 60);
        var path = p.Material(185, 175, 160);
        var stem = p.Material(245, 232, 200);
        var cap = p.Material(225, 40, 45);
        var spot = p.Material(255, 252, 245);
        var gills = p.Material(235, 195, 150);
        var door = p.Material(135, 80, 40);
        var knob = p.Flat(255, 210, 60);
        var glass = p.Material(120, 205, 255);
        var frame = p.Material(105, 62, 30);
        var brick = p.Material(160, 150, 165);
        Material[] flowers = [p.Flat(255, 220, 40), p.Flat(255, 120, 200), p.Flat(130, 140, 255), p.Flat(255, 255, 255)];

        var c = new Canvas(36, 36, 40);
        // The centre of cells 0 to 35, so x mirrors to 35 - x: radius 16.5 fills 1 to 34 along the
        // middle rows and leaves a one-cell margin.
        const double cx = 17.5, cy = 17.5;
        c.Cylinder(cx, cy, 0, 2, 16.5, grass);
        // Cylinder ends are inclusive, so z 2 is the top grass layer. The strip is x 16 to 19 and
        // y up to 10, running out to the rim on the door's side.
        c.Recolor((x, y, z) => z == 2 && Math.Abs(x - cx) <= 1.5 && y < cy - 7, path);

        c.Cone(cx, cy, 3, 18, 8, 6.5, stem);
        // An arched door facing -y, with its knob, and round windows on the other three sides.
        c.Recolor((x, y, z) => y < cy - 4 && Math.Abs(x - cx) <= 2.5 && z >= 3 && z <= 9 + Math.Sqrt(Math.Max(0, 6.25 - Sq(x - cx))), door);
        // Must follow the door, whose cells it overwrites. The arch above gives columns x 16 to 19
        // a top of z 11 and the outer columns, 15 and 20, a top of z 9.
        c.Recolor((x, y, z) => y < cy - 4 && x == 19 && z == 6, knob);
        foreach (var (wx, wy) in new[] { (cx + 7, cy), (cx - 7, cy), (cx, cy + 7) })
        {
            // The wider ball goes first and the glass then takes its middle, leaving a ring of
            // frame; the other way round the frame would cover the glass.
            c.Recolor((x, y, z) => Sq(x - wx) + Sq(y - wy) + Sq(z - 10) <= 3.2 * 3.2, frame);
            c.Recolor((x, y, z) => Sq(x - wx) + Sq(y - wy) + Sq(z - 10) <= 2.2 * 2.2, glass);
        }

        // minZ cuts the ellipsoid at its centre, which leaves a dome from z 18 to 31 with a flat
        // underside. It also replaces the stem's top layer at z 18.
        c.Ellipsoid(cx, cy, 18, 15.5, 15.5, 13, cap, minZ: 18);
        // Repaints the underside only within 14 of the axis, so the cap's colour still shows as an
        // outer rim. The spots below ask for z > 18 to keep off this layer.
        c.Recolor((x, y, z) => z == 18 && Sq(x - cx) + Sq(y - cy) < 14 * 14, gills);
        // White spots on rings of the cap, turned a little per ring so they do not line up.
        foreach (var (elevation, count, turn) in new[] { (0.25, 8, 0.0), (0.75, 6, 0.4), (1.25, 3, 0.9) })
            for (var i = 0; i < count; i++)
            {
                var a = turn + i * 2 * Math.PI / count;
                // A point exactly on the cap's ellipsoid. Elevation 0.25 gives a ring of radius
                // about 15.0 at z 21.2, and 1.25 one of radius about 4.9 at z 30.3.
                var (sx, sy, sz) = (cx + 15.5 * Math.Cos(elevation) * Math.Cos(a), cy + 15.5 * Math.Cos(elevation) * Math.Sin(a), 18 + 13 * Math.Sin(elevation));
                c.Recolor((x, y, z) => z > 18 && Sq(x - sx) + Sq(y - sy) + Sq(z - sz) <= 2.7 * 2.7, spot);
            }

        // Starts well inside the cap, whose surface here lies at about z 29 to 30, so no gap shows
        // where the column leaves the slope. The next box caps it one cube wider on every side.
        c.Box(23, 15, 24, 26, 18, 33, brick);
        c.Box(22, 14, 34, 27, 19, 34, frame);

        // Each pass draws an angle and then a radius; another draw, or a change of order, would
        // move the flowers that follow.
        var rng = new Rng(101);
        for (var i = 0; i < 26; i++)
        {
            var a = rng.Range(0, 2 * Math.PI);
            var r = rng.Range(10, 15.5);
            var (x, y) = ((int)(cx + r * Math.Cos(a)), (int)(cy + r * Math.Sin(a)));
            // Truncation can push a point past the grass edge, hence the test for a filled cell
            // below. It cannot reach the stem: at least 10 from the axis less under 1.5 is still
            // beyond the stem's radius of 8.
            if (c[x, y, 2] != 0 && !path.Owns(c[x, y, 2])) c[x, y, 3] = flowers[i % flowers.Length].At(x, y, 3);
        }
        return (c, p);
    }

    private static (Canvas, PaletteBuilder) Rocket()
    {
        var p = new PaletteBuilder();
        var pad = p.Material(95, 100, 112);
        var hazard = p.Material(255, 200, 20);
        var dark = p.Material(45, 45, 55);
        var hull = p.Material(240, 242, 248);
        var red = p.Material(230, 45, 50);
        var glass = p.Material(70, 170, 255);
        var rim = p.Material(150, 155, 170);
        var flame = p.Material(255, 140, 20);

        var c = new Canvas(34, 34, 42);
        const double cx = 16.5, cy = 16.5;
        c.Cylinder(cx, cy, 0, 1, 15, pad);
        // Yellow and black hazard stripes round the pad's rim.
        c.Recolor((x, y, z) => z == 1 && Sq(x - cx) + Sq(y - cy) > 12.5 * 12.5,
            (x, y, z) => ((int)Math.Floor((Math.Atan2(y - cy, x - cx) + Math.PI) / (2 * Math.PI) * 24) % 2 == 0 ? hazard : dark).At(x, y, z));

        c.Cone(cx, cy, 2, 4, 3, 4.5, dark);
        // Narrower than the cone's radius of 3 at this layer, so a dark ring remains around the
        // flame colour.
        c.Recolor((x, y, z) => z == 2 && Sq(x - cx) + Sq(y - cy) < 2.5 * 2.5, flame);
        c.Cylinder(cx, cy, 5, 27, 6.5, hull);
        // Recolours whole layers, which is harmless only while the hull is the one solid at these
        // heights; the windows and fins come later.
        c.Recolor((x, y, z) => z is 9 or 10 or 23 or 24, red);
        c.Cone(cx, cy, 28, 38, 6.5, 0.5, red);

        foreach (var (wx, wy) in new[] { (cx, cy - 6.5), (cx, cy + 6.5) })
        {
            c.Recolor((x, y, z) => Sq(x - wx) + Sq(y - wy) + Sq(z - 17) <= 3.4 * 3.4, rim);
            c.Recolor((x, y, z) => Sq(x - wx) + Sq(y - wy) + Sq(z - 17) <= 2.3 * 2.3, glass);
        }

        // Four fins, two cubes thick, sloping down from the hull to the pad.
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            for (var k = 0; k < 6; k++)
            {
                var along = (int)(cx + dx * (6 + k) - (dx < 0 ? 1 : 0));
                var across = (int)(cy + dy * (6 + k) - (dy < 0 ? 1 : 0));
                // Each step outward lowers the fin by two cubes: its top is z 15 at k = 0 and z 5
                // at k = 5, always standing on the pad from z 2.
                var top = 15 - 2 * k;
                if (dx != 0) c.Box(along, 16, 2, along, 17, top, red);
                else c.Box(16, across, 2, 17, across, top, red);
            }
        return (c, p);
    }

    private static (Canvas, PaletteBuilder) TreeIsland()
    {
        var p = new PaletteBuilder();
        var earth = p.Material(150, 95, 55);
        var stone = p.Material(135, 135, 140);
        var grass = p.Material(105, 205, 70);
        var bark = p.Material(115, 72, 40);
        var leaves = p.Material(45, 165, 70);
        var lightLeaves = p.Material(110, 205, 60);
        var apple = p.Flat(235, 35, 40);
        var water = p.Material(70, 160, 240);
        Material[] flowers = [p.Flat(255, 225, 40), p.Flat(255, 255, 255), p.Flat(250, 110, 190)];

        var c = new Canvas(36, 36, 40);
        const double cx = 17.5, cy = 17.5;
        // Narrow end down: radius 2 at z 0 widens to 14 at z 11, where the grass then replaces the
        // top layer.
        c.Cone(cx, cy, 0, 11, 2, 14, earth);
        // The hash takes only the cell and a constant, so the choice does not depend on the order
        // in which cells are visited, unlike the draws from Rng further down.
        c.Recolor((x, y, z) => earth.Owns(c[x, y, z]) && Noise.Hash(x, y, z, 7) % 17 == 0, stone);
        c.Cylinder(cx, cy, 11, 13, 14.5, grass);
        // Grass hangs a little over the top of the earth.
        c.Recolor((x, y, z) => z is 9 or 10 && Noise.Hash(x, y, z, 11) % 3 == 0, grass);
        c.Recolor((x, y, z) => z == 13 && Sq(x - cx - 8) + Sq(y - cy + 5) < 3.3 * 3.3, water);

        // Drawn before the crown, so the leaf spheres swallow the upper trunk. Among the spheres,
        // too, the later one wins where they overlap.
        c.Cone(cx, cy, 13, 26, 3, 2, bark);
        c.Sphere(cx - 5, cy + 2, 24, 6.5, lightLeaves);
        c.Sphere(cx + 5, cy - 3, 25, 6.5, leaves);
        c.Sphere(cx, cy, 29, 8, leaves);
        c.Sphere(cx + 1, cy + 4, 32, 5.5, lightLeaves);

        // One generator serves apples and flowers, and a number is drawn only once the tests
        // before it pass. Changing the crown or the lawn therefore shifts the decorations placed
        // later in the scan.
        var rng = new Rng(303);
        for (var z = 0; z < c.SizeZ; z++)
        for (var y = 0; y < c.SizeY; y++)
        for (var x = 0; x < c.SizeX; x++)
        {
            // The scan edits the canvas it reads. An apple replaces a leaf, so the surface stays
            // as it was; a flower lands at z 14 and is visited later, but neither branch takes it
            // for leaf or grass.
            var cell = c[x, y, z];
            if ((leaves.Owns(cell) || lightLeaves.Owns(cell)) && c.OnSurface(x, y, z) && rng.NextDouble() < 0.04) c[x, y, z] = apple.At(x, y, z);
            else if (grass.Owns(cell) && z == 13 && !c.Filled(x, y, 14) && rng.NextDouble() < 0.06)
                c[x, y, 14] = flowers[rng.Next(flowers.Length)].At(x, y, 14);
        }
        return (c, p);
    }

    private static (Canvas, PaletteBuilder) RubberDuck()
    {
        var p = new PaletteBuilder();
        var water = p.Material(60, 150, 235);
        var ripple = p.Material(150, 210, 255);
        var yellow = p.Material(255, 215, 30);
        var wing = p.Material(245, 185, 20);
        var beak = p.Material(255, 125, 25);
        var white = p.Flat(255, 255, 255);
        var black = p.Flat(20, 20, 30);
        var pad = p.Material(70, 185, 80);
        var lily = p.Material(255, 130, 200);

        var c = new Canvas(38, 34, 34);
        // A whole cx gives shapes an odd length along x, and cy at .5 an even width along y, so
        // the duck's two sides mirror about y 16.5.
        const double cx = 19, cy = 16.5;
        // The distance from the centre is cut to a whole number, so ripples fall at 1 to 2, 5 to
        // 6, 9 to 10 and 13 to 14.
        c.Cylinder(cx, cy, 0, 1, 16.5, (x, y, z) => ((int)Math.Sqrt(Sq(x - cx) + Sq(y - cy)) % 4 == 1 ? ripple : water).At(x, y, z));
        c.Cylinder(cx + 9, cy - 10, 2, 2, 2.8, pad);
        c.Sphere(cx + 9, cy - 10, 3.5, 1.3, lily);

        c.Ellipsoid(cx + 1, cy, 9, 12, 9, 7.5, yellow, minZ: 2);
        c.Ellipsoid(cx + 11, cy, 13, 3.5, 4, 3.5, yellow);
        // Each wing is centred 8.3 from the middle and is 1.8 deep, so it reaches 10.1 and stands
        // out from the body's 9.
        foreach (var side in new[] { -1, 1 })
            c.Ellipsoid(cx + 2, cy + side * 8.3, 10, 6, 1.8, 3.5, wing);

        const double hx = cx - 6, hz = 21, headRadius = 7;
        c.Sphere(hx, cy, hz, headRadius, yellow);
        // The head spans x 6 to 20 and the beak 2.5 to 9.5; the beak comes after it and so
        // replaces the head where they meet.
        c.Ellipsoid(cx - 13, cy, 19.5, 3.5, 3.5, 1.8, beak);
        foreach (var side in new[] { -1, 1 })
        {
            // Eyes sit on the head's surface, looking forward and a little up.
            var (dx, dy, dz) = Normalize(-5, side * 3.4, 2);
            c.Sphere(hx + dx * headRadius, cy + dy * headRadius, hz + dz * headRadius, 1.6, white);
            // Pushed 0.8 further out than the white and drawn after it, so the pupil sits on the
            // front of the eye.
            c.Sphere(hx + dx * (headRadius + 0.8), cy + dy * (headRadius + 0.8), hz + dz * (headRadius + 0.8), 1, black);
        }
        return (c, p);
    }

    private static (Canvas, PaletteBuilder) Cupcake()
    {
        var p = new PaletteBuilder();
        var wrapper = p.Material(60, 200, 210);
        var wrapperLight = p.Material(150, 235, 235);
        var frosting = p.Material(255, 150, 195);
        var cherry = p.Material(215, 20, 45);
        var stalk = p.Flat(90, 150, 40);
        Material[] sprinkles = [p.Flat(255, 230, 40), p.Flat(60, 120, 255), p.Flat(255, 255, 255), p.Flat(120, 220, 60), p.Flat(255, 120, 20)];

        var c = new Canvas(30, 30, 40);
        const double cx = 14.5, cy = 14.5;
        // A pleated paper cup: the radius ripples with the angle and the pleats alternate two colours.
        c.Solid(cx - 12.5, cy - 12.5, 0, cx + 12.5, cy + 12.5, 12, (x, y, z) =>
        {
            var angle = Math.Atan2(y - cy, x - cx);
            // The radius grows from 8.5 at the base to 11.5 at z 12, give or take 0.6; here z is a
            // double, so the division keeps its fraction. The cosine's 20 waves match the 20
            // colour sectors, one pleat of 18 degrees each.
            var radius = 8.5 + 3 * z / 12 + 0.6 * Math.Cos(20 * angle);
            return Sq(x - cx) + Sq(y - cy) <= radius * radius;
        }, (x, y, z) => ((int)Math.Floor((Math.Atan2(y - cy, x - cx) + Math.PI) / (2 * Math.PI) * 20) % 2 == 0 ? wrapper : wrapperLight).At(x, y, z));

        // Four shrinking tiers, each starting below the top of the one before, so they join
        // without gaps.
        c.Ellipsoid(cx, cy, 14, 12.5, 12.5, 3.5, frosting);
        c.Ellipsoid(cx, cy, 17.5, 10, 10, 3.5, frosting);
        c.Ellipsoid(cx, cy, 21, 7.5, 7.5, 3, frosting);
        c.Ellipsoid(cx, cy, 24, 5, 5, 2.5, frosting);

        // Sprinkles replace frosting that has nothing above it. This runs before the cherry, which
        // would otherwise cover some of those cells and change which later ones get a draw.
        var rng = new Rng(505);
        for (var z = 0; z < c.SizeZ; z++)
        for (var y = 0; y < c.SizeY; y++)
        for (var x = 0; x < c.SizeX; x++)
            if (frosting.Owns(c[x, y, z]) && !c.Filled(x, y, z + 1) && rng.NextDouble() < 0.09)
                c[x, y, z] = sprinkles[rng.Next(sprinkles.Length)].At(x, y, z);

        c.Sphere(cx, cy, 29.5, 3.3, cherry);
        c.Box(15, 15, 33, 15, 15, 35, stalk);
        c.Box(16, 15, 35, 16, 15, 35, stalk);
        return (c, p);
    }

    private static (Canvas, PaletteBuilder) Lighthouse()
    {
        var p = new PaletteBuilder();
        var sea = p.Material(40, 120, 220);
        var foam = p.Material(200, 235, 255);
        var rock = p.Material(120, 112, 105);
        var moss = p.Material(95, 165, 70);
        var red = p.Material(225, 35, 40);
        var white = p.Material(248, 248, 250);
        var metal = p.Material(55, 60, 70);
        var lamp = p.Material(255, 235, 90);
        var door = p.Material(40, 70, 150);

        var c = new Canvas(36, 36, 42);
        const double cx = 17.5, cy = 17.5;
        c.Cylinder(cx, cy, 0, 1, 17, (x, y, z) => (Noise.Hash(x, y, z, 13) % 9 == 0 ? foam : sea).At(x, y, z));
        // minZ keeps the rock out of the bottom sea layer; without it the ellipsoid would reach
        // down to z 0 as well.
        c.Ellipsoid(cx, cy, 1, 11.5, 10.5, 5, rock, minZ: 1);
        c.Sphere(cx + 8, cy + 5, 3, 3.5, rock);
        c.Sphere(cx - 7, cy - 7, 2, 3, rock);
        c.Sphere(cx - 9, cy + 5, 2, 2.5, rock);
        c.Recolor((x, y, z) => rock.Owns(c[x, y, z]) && !c.Filled(x, y, z + 1) && Noise.Hash(x, y, z, 17) % 3 == 0, moss);
        // The sea stops at z 1, so at this height only the outer edges of the rocks can turn to
        // foam.
        c.Recolor((x, y, z) => z == 2 && Sq(x - cx) + Sq(y - cy) > 12.5 * 12.5, foam);

        // Paint receives whole coordinates, so the division drops the remainder and gives bands of
        // four: z 5 to 8 red, 9 to 12 white, and so on up to white at 25 to 28.
        c.Cone(cx, cy, 5, 28, 6, 4.5, (x, y, z) => ((z - 5) / 4 % 2 == 0 ? red : white).At(x, y, z));
        c.Recolor((x, y, z) => y < cy - 3 && Math.Abs(x - cx) <= 1.5 && z is >= 5 and <= 9, door);
        c.Recolor((x, y, z) => y < cy - 2 && Math.Abs(x - cx) <= 1 && z is 16 or 17, door);
        c.Recolor((x, y, z) => x > cx + 2 && Math.Abs(y - cy) <= 1 && z is 22 or 23, door);

        c.Cylinder(cx, cy, 29, 29, 6.5, metal);
        // Equal z bounds make a single layer, and the test keeps only the ring from 5.5 to 6.5: a
        // rail on the edge of the disc below, with a walkway between it and the lamp room.
        c.Solid(cx - 6.5, cy - 6.5, 30, cx + 6.5, cy + 6.5, 30, (x, y, _) => Sq(x - cx) + Sq(y - cy) is >= 5.5 * 5.5 and <= 6.5 * 6.5, metal);
        // Eight sectors of 45 degrees alternate between lamp and metal over the full height of the
        // room.
        c.Cylinder(cx, cy, 30, 33, 3.5, (x, y, z) =>
            ((int)Math.Floor((Math.Atan2(y - cy, x - cx) + Math.PI) / (2 * Math.PI) * 8) % 2 == 0 ? lamp : metal).At(x, y, z));
        c.Cone(cx, cy, 34, 37, 5, 1, red);
        c.Box(17, 17, 38, 18, 18, 38, metal);
        return (c, p);
    }

    /// <summary>
    /// The length must not be zero, or the division yields NaN; the one caller passes a fixed
    /// direction that is not zero.
    /// </summary>
    private static (double X, double Y, double Z) Normalize(double x, double y, double z)
    {
        var length = Math.Sqrt(x * x + y * y + z * z);
        return (x / length, y / length, z / length);
    }

    private static double Sq(double v) => v * v;

    /// <summary>
    /// The palette must be the one the canvas was painted with. ToModel drops the empty margins, so
    /// canvas size does not reach the file, and it throws if nothing was drawn.
    /// </summary>
    public static VoxFile ToFile(Canvas canvas, PaletteBuilder palette) => new([canvas.ToModel()], palette.Build(), []);
}
