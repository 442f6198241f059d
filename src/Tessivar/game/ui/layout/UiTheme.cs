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
    public static readonly Rgba Locked = Rgba.Hex(0x0B0F15, 170);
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
