using Tessivar.Engine;

namespace Game.Art;

/// <summary>The pictures of the settings, statistics, save code and closing screens, drawn like <see cref="GameIcons"/>.</summary>
public static class MenuIcons
{
    private static readonly Rgba Ink = Rgba.Hex(0xE8EEF5);
    private static readonly Rgba Shade = Rgba.Hex(0x0F1722);
    private static readonly Rgba Blue = Rgba.Hex(0x4FA3E0);
    private static readonly Rgba Cyan = Rgba.Hex(0x4FD1C5);
    private static readonly Rgba Gold = Rgba.Hex(0xF2C94C);
    private static readonly Rgba Red = Rgba.Hex(0xE05A4F);
    private static readonly Rgba Steel = Rgba.Hex(0x8A9BB0);

    /// <summary>A gear: a ring with eight teeth around a hole.</summary>
    public static readonly Shape[] Gear = MakeGear(Steel);

    private static Shape[] MakeGear(Rgba c)
    {
        var shapes = new List<Shape> { Shape.Circle(0.5f, 0.5f, 0.30f, c) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            float x0 = 0.5f + MathF.Sin(a) * 0.24f, y0 = 0.5f - MathF.Cos(a) * 0.24f;
            float x1 = 0.5f + MathF.Sin(a) * 0.44f, y1 = 0.5f - MathF.Cos(a) * 0.44f;
            shapes.Add(Shape.Line(x0, y0, x1, y1, 0.15f, c));
        }
        shapes.Add(Shape.Circle(0.5f, 0.5f, 0.12f, Shade));
        return shapes.ToArray();
    }

    /// <summary>The Enter key's bent arrow: marks the button Enter and Space press with nothing focused.</summary>
    public static readonly Shape[] EnterKey = EnterKeyIn(Ink);

    /// <summary>The Enter key's arrow in <paramref name="ink"/>: the colour of the caption beside it.</summary>
    public static Shape[] EnterKeyIn(Rgba ink) =>
    [
        Shape.Line(0.80f, 0.14f, 0.80f, 0.62f, 0.13f, ink.WithAlpha(210)),
        Shape.Line(0.80f, 0.62f, 0.34f, 0.62f, 0.13f, ink.WithAlpha(210)),
        Shape.Triangle(0.08f, 0.62f, 0.40f, 0.36f, 0.40f, 0.88f, ink.WithAlpha(210)),
    ];

    /// <summary>A step down and a step up.</summary>
    public static readonly Shape[] Minus = { Shape.Rect(0.12f, 0.42f, 0.76f, 0.16f, Ink, 0.05f) };

    public static readonly Shape[] Plus =
    {
        Shape.Rect(0.12f, 0.42f, 0.76f, 0.16f, Ink, 0.05f),
        Shape.Rect(0.42f, 0.12f, 0.16f, 0.76f, Ink, 0.05f),
    };

    /// <summary>Statistics: three bars under a rising line.</summary>
    public static readonly Shape[] Stats =
    {
        Shape.Line(0.10f, 0.90f, 0.92f, 0.90f, 0.05f, Ink),
        Shape.Line(0.10f, 0.90f, 0.10f, 0.08f, 0.05f, Ink),
        Shape.Rect(0.22f, 0.60f, 0.14f, 0.28f, Blue, 0.02f),
        Shape.Rect(0.46f, 0.44f, 0.14f, 0.44f, Blue, 0.02f),
        Shape.Rect(0.70f, 0.26f, 0.14f, 0.62f, Blue, 0.02f),
        Shape.Line(0.18f, 0.48f, 0.50f, 0.30f, 0.06f, Gold),
        Shape.Line(0.50f, 0.30f, 0.86f, 0.12f, 0.06f, Gold),
    };

    /// <summary>The save code: a sheet of text with an arrow across it.</summary>
    public static readonly Shape[] SaveCode =
    {
        Shape.Rect(0.18f, 0.08f, 0.56f, 0.80f, Ink, 0.05f),
        Shape.Rect(0.26f, 0.22f, 0.40f, 0.05f, Steel),
        Shape.Rect(0.26f, 0.34f, 0.40f, 0.05f, Steel),
        Shape.Rect(0.26f, 0.46f, 0.28f, 0.05f, Steel),
        Shape.Line(0.40f, 0.70f, 0.84f, 0.70f, 0.09f, Cyan),
        Shape.Triangle(0.96f, 0.70f, 0.78f, 0.56f, 0.78f, 0.84f, Cyan),
    };

    /// <summary>The time away: a clock face whose hands have moved on, a gold arc of the time gone by.</summary>
    public static readonly Shape[] Away =
    {
        Shape.Circle(0.5f, 0.5f, 0.40f, Shade),
        Shape.Ring(0.5f, 0.5f, 0.40f, 0.07f, Ink),
        Shape.Line(0.5f, 0.5f, 0.5f, 0.24f, 0.07f, Ink),
        Shape.Line(0.5f, 0.5f, 0.70f, 0.60f, 0.07f, Gold),
        Shape.Circle(0.5f, 0.5f, 0.05f, Gold),
        Shape.Triangle(0.86f, 0.12f, 0.98f, 0.30f, 0.78f, 0.30f, Gold),
    };

    /// <summary>Closing: a door ajar under a warning mark.</summary>
    public static readonly Shape[] Closing =
    {
        Shape.Rect(0.20f, 0.10f, 0.50f, 0.82f, Steel, 0.04f),
        Shape.Rect(0.28f, 0.18f, 0.34f, 0.66f, Shade, 0.02f),
        Shape.Circle(0.56f, 0.54f, 0.04f, Gold),
        Shape.Triangle(0.80f, 0.40f, 0.62f, 0.74f, 0.98f, 0.74f, Gold),
        Shape.Rect(0.785f, 0.50f, 0.03f, 0.13f, Red),
        Shape.Circle(0.80f, 0.68f, 0.025f, Red),
    };
}
