/*
 * Builds the game's icons once, when the type is initialised, as static arrays of coloured shapes;
 * nothing here paints to the screen. Simple icons are array literals, while those with repeated
 * parts come from a builder that fills a list with the help of At, Ray, Blade, Arc or Cannon.
 * Coordinates are fractions of the icon's square with y growing downward, and the arrays are laid
 * out back to front, so the order of entries matters. Facility, Unit and Resource find an icon
 * through the game's data tables and fall back to Unknown. Callers share these arrays, so writing
 * to an element would change the icon for all its users.
 */
using Tessivar.Engine;

namespace Game.Art;

/// <summary>
/// The game's pictures, drawn from circles, rounded rectangles, lines and triangles in a unit
/// square: one per facility and one per kind of workshop output, so no image file is needed.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// Static initialisers run in textual order, so the palette has to stay above the icons. An
    /// icon placed before its colour would be built with that colour's default value.
    /// </summary>
    private static readonly Rgba Ink = Rgba.Hex(0xE8EEF5);
    private static readonly Rgba Shade = Rgba.Hex(0x0F1722);
    private static readonly Rgba Blue = Rgba.Hex(0x4FA3E0);
    private static readonly Rgba Cyan = Rgba.Hex(0x4FD1C5);
    private static readonly Rgba Green = Rgba.Hex(0x5DBB63);
    private static readonly Rgba Yellow = Rgba.Hex(0xF2C94C);
    private static readonly Rgba Orange = Rgba.Hex(0xE8893A);
    private static readonly Rgba Red = Rgba.Hex(0xE05A4F);
    private static readonly Rgba Violet = Rgba.Hex(0x9B7FD9);
    private static readonly Rgba Steel = Rgba.Hex(0x8A9BB0);
    private static readonly Rgba Dark = Rgba.Hex(0x3B4A5E);

    /// <summary>A keyboard: a dark board with three rows of keys, the space bar below.</summary>
    public static readonly Shape[] Keyboard = BuildKeyboard();

    private static Shape[] BuildKeyboard()
    {
        // The board goes in first so that the keys lie on top of it.
        var shapes = new List<Shape> { Shape.Rect(0.04f, 0.24f, 0.92f, 0.56f, Dark, 0.08f) };
        // The first two rows have six keys, the last key spanning x 0.785 to 0.885. The third has
        // five, shifted by 0.07, and runs from 0.18 to 0.82. Rows start at y 0.31, 0.425 and 0.54,
        // so the lowest ends at 0.625, clear of the space bar at 0.66.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 6 - (row == 2 ? 1 : 0); col++)
                shapes.Add(Shape.Rect(0.11f + col * 0.135f + (row == 2 ? 0.07f : 0), 0.31f + row * 0.115f, 0.1f, 0.085f, Ink, 0.02f));
        shapes.Add(Shape.Rect(0.28f, 0.66f, 0.44f, 0.075f, Cyan, 0.02f));
        return shapes.ToArray();
    }

    // A point at an angle (degrees, 0 = up, clockwise) and distance from a centre.
    private static (float X, float Y) At(float cx, float cy, float angle, float r)
    {
        float a = angle * MathF.PI / 180f;
        // Cosine is subtracted because y grows downward: angle 0 gives (cx, cy - r), straight up,
        // and 90 gives (cx + r, cy), to the right.
        return (cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
    }

    /// <summary>
    /// A stroke along one direction between two distances from the centre; r0 above zero keeps the
    /// middle free.
    /// </summary>
    private static Shape Ray(float cx, float cy, float angle, float r0, float r1, float t, Rgba c)
    {
        var a = At(cx, cy, angle, r0);
        var b = At(cx, cy, angle, r1);
        return Shape.Line(a.X, a.Y, b.X, b.Y, t, c);
    }

    /// <summary>
    /// A triangle with its point at distance r0 and its two far corners at r1, spread degrees to
    /// either side of the angle. The outer edge is a straight chord: with r1 0.38 and spread 30 its
    /// middle is only about 0.33 from the centre.
    /// </summary>
    private static Shape Blade(float cx, float cy, float angle, float r0, float r1, float spread, Rgba c)
    {
        var a = At(cx, cy, angle - spread, r1);
        var b = At(cx, cy, angle + spread, r1);
        var o = At(cx, cy, angle, r0);
        return Shape.Triangle(o.X, o.Y, a.X, a.Y, b.X, b.Y, c);
    }

    // ---- facilities ----

    public static readonly Shape[] City =
    {
        Shape.Rect(0.10f, 0.40f, 0.24f, 0.50f, Blue, 0.03f),
        Shape.Rect(0.38f, 0.14f, 0.26f, 0.76f, Cyan, 0.03f),
        Shape.Rect(0.68f, 0.30f, 0.22f, 0.60f, Blue, 0.03f),
        Shape.Rect(0.44f, 0.24f, 0.06f, 0.08f, Yellow), Shape.Rect(0.53f, 0.24f, 0.06f, 0.08f, Yellow),
        Shape.Rect(0.44f, 0.40f, 0.06f, 0.08f, Yellow), Shape.Rect(0.53f, 0.56f, 0.06f, 0.08f, Yellow),
        Shape.Rect(0.16f, 0.50f, 0.05f, 0.07f, Yellow), Shape.Rect(0.74f, 0.42f, 0.05f, 0.07f, Yellow),
        Shape.Line(0.04f, 0.91f, 0.96f, 0.91f, 0.05f, Ink),
    };

    /// <summary>
    /// The battlements reach down to y 0.48 while the wall starts at 0.46; the overlap avoids a
    /// seam.
    /// </summary>
    public static readonly Shape[] Base =
    {
        Shape.Rect(0.14f, 0.46f, 0.72f, 0.44f, Steel, 0.03f),
        Shape.Rect(0.14f, 0.36f, 0.14f, 0.12f, Steel), Shape.Rect(0.43f, 0.36f, 0.14f, 0.12f, Steel),
        Shape.Rect(0.72f, 0.36f, 0.14f, 0.12f, Steel),
        Shape.Rect(0.40f, 0.64f, 0.20f, 0.26f, Dark, 0.08f),
        Shape.Line(0.50f, 0.08f, 0.50f, 0.36f, 0.04f, Ink),
        Shape.Triangle(0.52f, 0.08f, 0.80f, 0.15f, 0.52f, 0.22f, Red),
    };

    /// <summary>
    /// Both needle halves share the base from x 0.42 to 0.58 at mid height, and the hub comes last
    /// to cover the joint.
    /// </summary>
    public static readonly Shape[] Explore =
    {
        Shape.Circle(0.5f, 0.5f, 0.42f, Dark),
        Shape.Ring(0.5f, 0.5f, 0.42f, 0.07f, Orange),
        Shape.Triangle(0.42f, 0.50f, 0.58f, 0.50f, 0.50f, 0.14f, Red),
        Shape.Triangle(0.42f, 0.50f, 0.58f, 0.50f, 0.50f, 0.86f, Ink),
        Shape.Circle(0.5f, 0.5f, 0.06f, Yellow),
    };

    /// <summary>
    /// The two halves of the bolt overlap between y 0.44 and 0.56, and the rectangle fills that
    /// band. One colour throughout hides the joins.
    /// </summary>
    public static readonly Shape[] Electric =
    {
        Shape.Triangle(0.58f, 0.04f, 0.20f, 0.56f, 0.52f, 0.56f, Yellow),
        Shape.Triangle(0.48f, 0.44f, 0.80f, 0.44f, 0.40f, 0.96f, Yellow),
        Shape.Rect(0.36f, 0.44f, 0.26f, 0.12f, Yellow),
    };

    public static readonly Shape[] Solar = BuildSolar();

    private static Shape[] BuildSolar()
    {
        var list = new List<Shape> { Shape.Circle(0.5f, 0.5f, 0.22f, Orange), Shape.Circle(0.5f, 0.5f, 0.16f, Yellow) };
        // Eight steps of 45 degrees close the circle. Rays begin at 0.30, leaving a gap around the
        // disc of radius 0.22.
        for (int i = 0; i < 8; i++) list.Add(Ray(0.5f, 0.5f, i * 45, 0.30f, 0.44f, 0.07f, Yellow));
        return list.ToArray();
    }

    public static readonly Shape[] Biology = BuildHelix();

    private static Shape[] BuildHelix()
    {
        var list = new List<Shape>();
        const int n = 7;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 puts the first rung at 0.10 and the last at 0.90. The product is
            // already a float, so no integer division takes place.
            float y = 0.10f + 0.80f * i / (n - 1);
            // Steps of 60 degrees over seven rungs make one full turn.
            float phase = i * MathF.PI / 3;
            // The ends mirror each other about x 0.5. Rung 1 has them near 0.74 and 0.26, rung 4
            // has them swapped, and at rungs 0, 3 and 6 they meet, where the cyan bead covers the
            // green one.
            float a = 0.5f + 0.28f * MathF.Sin(phase), b = 0.5f - 0.28f * MathF.Sin(phase);
            list.Add(Shape.Line(a, y, b, y, 0.04f, Steel));
            list.Add(Shape.Circle(a, y, 0.07f, Green));
            list.Add(Shape.Circle(b, y, 0.07f, Cyan));
        }
        return list.ToArray();
    }

    // An arc as short round-capped strokes, from one angle to another (0 = up, clockwise).
    private static IEnumerable<Shape> Arc(float cx, float cy, float r, float from, float to, float t, Rgba c)
    {
        const int steps = 10;
        // Each stroke starts where the previous one ended, so the curve has no gaps; a half circle
        // is cut into strokes of 18 degrees.
        for (int i = 0; i < steps; i++)
        {
            var a = At(cx, cy, from + (to - from) * i / steps, r);
            var b = At(cx, cy, from + (to - from) * (i + 1) / steps, r);
            yield return Shape.Line(a.X, a.Y, b.X, b.Y, t, c);
        }
    }

    public static readonly Shape[] Magnetic = BuildMagnet();

    private static Shape[] BuildMagnet()
    {
        var list = new List<Shape>
        {
            Shape.Line(0.26f, 0.22f, 0.26f, 0.56f, 0.16f, Red),
            Shape.Line(0.74f, 0.22f, 0.74f, 0.56f, 0.16f, Blue),
        };
        // From 90 through 180 to 270 degrees the arc runs from (0.74, 0.56) under the centre to
        // (0.26, 0.56), exactly the lower ends of the two legs. Changing its centre or radius
        // means moving the legs too.
        list.AddRange(Arc(0.5f, 0.56f, 0.24f, 90, 270, 0.16f, Steel));
        list.Add(Shape.Rect(0.18f, 0.08f, 0.16f, 0.14f, Ink, 0.02f));
        list.Add(Shape.Rect(0.66f, 0.08f, 0.16f, 0.14f, Ink, 0.02f));
        return list.ToArray();
    }

    public static readonly Shape[] Intelligence = BuildChip();

    private static Shape[] BuildChip()
    {
        var list = new List<Shape>();
        for (int i = 0; i < 4; i++)
        {
            float p = 0.27f + i * 0.15f;
            // The lines cross the whole chip and must precede the body, which hides them from 0.18
            // to 0.82 and leaves only the pins showing at the edges.
            list.Add(Shape.Line(p, 0.06f, p, 0.94f, 0.04f, Steel));
            list.Add(Shape.Line(0.06f, p, 0.94f, p, 0.04f, Steel));
        }
        list.Add(Shape.Rect(0.18f, 0.18f, 0.64f, 0.64f, Dark, 0.08f));
        list.Add(Shape.Rect(0.32f, 0.32f, 0.36f, 0.36f, Violet, 0.05f));
        list.Add(Shape.Circle(0.5f, 0.5f, 0.07f, Ink));
        return list.ToArray();
    }

    /// <summary>
    /// Blades 60 degrees wide, set 120 apart, leave equal yellow gaps. They start at 0.10, just
    /// outside the hub's radius of 0.09.
    /// </summary>
    public static readonly Shape[] Nuclear =
    {
        Shape.Circle(0.5f, 0.5f, 0.44f, Yellow),
        Blade(0.5f, 0.5f, 0, 0.10f, 0.38f, 30, Shade),
        Blade(0.5f, 0.5f, 120, 0.10f, 0.38f, 30, Shade),
        Blade(0.5f, 0.5f, 240, 0.10f, 0.38f, 30, Shade),
        Shape.Circle(0.5f, 0.5f, 0.09f, Shade),
    };

    /// <summary>The icon of a facility of the main screen; a plain disc for an unknown one.</summary>
    public static Shape[] Facility(JunShiJiDiBianHao facility) => GameFacilities.Get(facility)?.icon ?? Unknown;

    /// <summary>
    /// Used by the lookups both when the table has no entry and when the entry has no icon, so they
    /// don't return null.
    /// </summary>
    public static readonly Shape[] Unknown = { Shape.Ring(0.5f, 0.5f, 0.4f, 0.08f, Steel) };

    // ---- workshop outputs: the collector, ten kinds of unit, the shield ----

    public static readonly Shape[] Collector =
    {
        Shape.Triangle(0.50f, 0.08f, 0.20f, 0.42f, 0.80f, 0.42f, Cyan),
        Shape.Triangle(0.20f, 0.42f, 0.80f, 0.42f, 0.50f, 0.92f, Green),
        Shape.Triangle(0.50f, 0.08f, 0.40f, 0.42f, 0.60f, 0.42f, Ink.WithAlpha(160)),
        Shape.Line(0.20f, 0.42f, 0.80f, 0.42f, 0.03f, Shade),
    };

    public static readonly Shape[] Scout =
    {
        Shape.Line(0.50f, 0.92f, 0.50f, 0.52f, 0.06f, Steel),
        Shape.Line(0.30f, 0.92f, 0.70f, 0.92f, 0.06f, Steel),
        Shape.Ring(0.50f, 0.42f, 0.26f, 0.07f, Cyan),
        Shape.Circle(0.50f, 0.42f, 0.08f, Ink),
        Shape.Ring(0.50f, 0.42f, 0.42f, 0.04f, Cyan.WithAlpha(120)),
    };

    /// <summary>
    /// Blade, tip and pommel lie on the diagonal where x + y is 1; the guard crosses it at a right
    /// angle at (0.28, 0.72).
    /// </summary>
    public static readonly Shape[] Melee =
    {
        Shape.Line(0.22f, 0.78f, 0.80f, 0.20f, 0.10f, Ink),
        Shape.Triangle(0.74f, 0.14f, 0.90f, 0.10f, 0.86f, 0.26f, Ink),
        Shape.Line(0.16f, 0.60f, 0.40f, 0.84f, 0.08f, Orange),
        Shape.Circle(0.16f, 0.84f, 0.07f, Orange),
    };

    public static readonly Shape[] Ranged =
    {
        Shape.Line(0.30f, 0.10f, 0.62f, 0.50f, 0.05f, Orange),
        Shape.Line(0.62f, 0.50f, 0.30f, 0.90f, 0.05f, Orange),
        Shape.Line(0.30f, 0.10f, 0.30f, 0.90f, 0.02f, Ink),
        Shape.Line(0.12f, 0.50f, 0.84f, 0.50f, 0.04f, Ink),
        Shape.Triangle(0.92f, 0.50f, 0.78f, 0.42f, 0.78f, 0.58f, Ink),
    };

    public static readonly Shape[] Air =
    {
        Shape.Line(0.50f, 0.08f, 0.50f, 0.90f, 0.10f, Steel),
        Shape.Triangle(0.50f, 0.34f, 0.06f, 0.62f, 0.94f, 0.62f, Blue),
        Shape.Triangle(0.50f, 0.72f, 0.30f, 0.92f, 0.70f, 0.92f, Blue),
        Shape.Circle(0.50f, 0.24f, 0.05f, Cyan),
    };

    /// <summary>
    /// The gun shared by several units: the carriage covers the barrel's lower end, and mark
    /// colours a dot on the muzzle at (0.84, 0.26). The extra shapes are appended last and so lie
    /// on top. Moving the muzzle affects the icons whose extras are placed around it.
    /// </summary>
    private static Shape[] Cannon(Rgba barrel, Rgba mark, params Shape[] extra)
    {
        var list = new List<Shape>
        {
            Shape.Line(0.26f, 0.66f, 0.84f, 0.26f, 0.14f, barrel),
            Shape.Rect(0.10f, 0.62f, 0.50f, 0.18f, Dark, 0.05f),
            Shape.Circle(0.22f, 0.82f, 0.10f, Steel),
            Shape.Circle(0.50f, 0.82f, 0.10f, Steel),
            Shape.Circle(0.84f, 0.26f, 0.06f, mark),
        };
        list.AddRange(extra);
        return list.ToArray();
    }

    public static readonly Shape[] Electrode = Cannon(Steel, Yellow,
        Shape.Triangle(0.62f, 0.06f, 0.52f, 0.20f, 0.62f, 0.20f, Yellow),
        Shape.Triangle(0.58f, 0.18f, 0.68f, 0.18f, 0.56f, 0.32f, Yellow));

    public static readonly Shape[] Laser = Cannon(Steel, Red,
        Shape.Line(0.88f, 0.22f, 0.98f, 0.14f, 0.04f, Red));

    /// <summary>
    /// Two parallel rails, the second shifted by (0.06, 0.10); the dark block follows them to cover
    /// their lower ends.
    /// </summary>
    public static readonly Shape[] Railgun =
    {
        Shape.Line(0.10f, 0.70f, 0.86f, 0.26f, 0.05f, Blue),
        Shape.Line(0.16f, 0.80f, 0.92f, 0.36f, 0.05f, Blue),
        Shape.Circle(0.70f, 0.40f, 0.07f, Cyan),
        Shape.Rect(0.08f, 0.66f, 0.24f, 0.22f, Dark, 0.05f),
        Shape.Circle(0.90f, 0.30f, 0.04f, Ink),
    };

    public static readonly Shape[] Atomic = Cannon(Green, Yellow,
        Shape.Ring(0.70f, 0.26f, 0.16f, 0.04f, Yellow));

    /// <summary>
    /// The rings share one centre with Atomic's, and the wider violet one tells the two apart
    /// beside the barrel colour.
    /// </summary>
    public static readonly Shape[] SuperAtomic = Cannon(Violet, Yellow,
        Shape.Ring(0.70f, 0.26f, 0.16f, 0.04f, Yellow),
        Shape.Ring(0.70f, 0.26f, 0.24f, 0.03f, Violet));

    /// <summary>
    /// Rectangle and triangle overlap by 0.02 in both the blue rim and the cyan field, so each
    /// reads as one outline.
    /// </summary>
    public static readonly Shape[] Shield =
    {
        Shape.Rect(0.18f, 0.10f, 0.64f, 0.42f, Blue, 0.06f),
        Shape.Triangle(0.18f, 0.50f, 0.82f, 0.50f, 0.50f, 0.94f, Blue),
        Shape.Rect(0.28f, 0.20f, 0.44f, 0.30f, Cyan, 0.04f),
        Shape.Triangle(0.28f, 0.48f, 0.72f, 0.48f, 0.50f, 0.80f, Cyan),
        Shape.Triangle(0.54f, 0.24f, 0.40f, 0.52f, 0.52f, 0.52f, Ink),
        Shape.Triangle(0.48f, 0.48f, 0.60f, 0.48f, 0.46f, 0.76f, Ink),
    };

    public static readonly Shape[] Fusion = BuildFusion();

    private static Shape[] BuildFusion()
    {
        var list = new List<Shape>();
        // Twelve rays 30 degrees apart, turned by 15 so that none points straight up; even ones
        // reach 0.46 and odd ones 0.38. They start on the rim of the red disc, which is added
        // afterwards and covers their inner ends.
        for (int i = 0; i < 12; i++) list.Add(Ray(0.5f, 0.5f, i * 30 + 15, 0.26f, i % 2 == 0 ? 0.46f : 0.38f, 0.05f, Orange));
        list.Add(Shape.Circle(0.5f, 0.5f, 0.26f, Red));
        list.Add(Shape.Circle(0.5f, 0.5f, 0.16f, Yellow));
        list.Add(Shape.Circle(0.5f, 0.5f, 0.07f, Ink));
        return list.ToArray();
    }

    /// <summary>The icon of a workshop's output (and of the unit on the battle field); a plain ring for an unknown kind.</summary>
    public static Shape[] Unit(JunShiSheBeiBianHao kind) => GameUnitKinds.Get(kind)?.icon ?? Unknown;

    /// <summary>The icon of a resource gauge.</summary>
    public static Shape[] Resource(ZiYuanBianHao resource) => GameZiYuanKinds.Get(resource)?.icon ?? Unknown;
}
