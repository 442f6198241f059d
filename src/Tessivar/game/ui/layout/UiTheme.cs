using System.Numerics;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>One palette and one type scale for every screen.</summary>
public static class UiTheme
{
    public static readonly Vector2 Canvas = new(540, 960);

    public static readonly Rgba Background = Rgba.Hex(0x0F1722);
    public static readonly Rgba Panel = Rgba.Hex(0x1B2636);
    public static readonly Rgba PanelEdge = Rgba.Hex(0x34465F);
    public static readonly Rgba Dim = Rgba.Hex(0x05080C, 190);
    public static readonly Rgba Accent = Rgba.Hex(0x3C8DBC);
    public static readonly Rgba AccentWarm = Rgba.Hex(0xD9822B);
    public static readonly Rgba Text = Rgba.Hex(0xE8EEF5);
    public static readonly Rgba TextMuted = Rgba.Hex(0x9FB0C3);
    public static readonly Rgba Track = Rgba.Hex(0x26344A);
    public static readonly Rgba Fill = Rgba.Hex(0x4FB3BF);
    /// <summary>Over a locked card: dark enough to tell it locked, light enough that its words still read (4.5:1).</summary>
    public static readonly Rgba Locked = Rgba.Hex(0x0B0F15, 110);
    /// <summary>Over what a facility not built yet would show: opaque, so its texts never lie on the rows beneath.</summary>
    public static readonly Rgba NotBuilt = Rgba.Hex(0x10151D);
    public static readonly Rgba Good = Rgba.Hex(0x5DBB63);
    public static readonly Rgba Waiting = Rgba.Hex(0xE0A030);
    public static readonly Rgba Danger = Rgba.Hex(0xD9534F);
    public static readonly Rgba Gold = Rgba.Hex(0xF2C94C);
    public static readonly Rgba Violet = Rgba.Hex(0x9B7FD9);
    public static readonly Rgba Steel = Rgba.Hex(0x8A9BB0);
    public static readonly Rgba Close = Rgba.Hex(0x3B4A5E);
    /// <summary>The dark of a video's screen.</summary>
    public static readonly Rgba Screen = Rgba.Hex(0x0A1018);
    /// <summary>What is drawn on a warning sign.</summary>
    public static readonly Rgba DangerInk = Rgba.Hex(0x3B1010);
    /// <summary>The words on a bright fill (the green, amber and orange buttons), where light text would not stand out.</summary>
    public static readonly Rgba Ink = Rgba.Hex(0x0F1722);

    /// <summary>Text of this size and more needs a contrast of 3:1 against what lies behind it; smaller text 4.5:1.</summary>
    public const float LargeText = 24;

    /// <summary>
    /// The colour of words on <paramref name="fill"/>: the usual light text or <see cref="Ink"/>,
    /// whichever stands out more. A lighter fill under the pointer then only adds to the dark words'
    /// contrast, and a darker one while pressed to the light words'.
    /// </summary>
    public static Rgba CaptionOn(Rgba fill) => ContrastRatio(Text, fill) >= ContrastRatio(Ink, fill) ? Text : Ink;

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white), by relative luminance.</summary>
    public static double ContrastRatio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte v)
    {
        double s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    public const float TextCaption = 16;
    public const float TextSmall = 20;
    public const float TextBody = 24;
    public const float TextTitle = 30;
    public const float TextHeadline = 40;
    public const float TextDisplay = 64;

    public const float Radius = 10;

    // Panels: one card width for all, centred on the canvas.
    public const float CardX = 20;
    public const float CardWidth = 500;
}
