using System.Numerics;

namespace Tessivar.Desktop.Window;

/// <summary>Where the logical canvas sits in the window: scaled to fit, centred, bars around it.</summary>
public readonly record struct Viewport(Vector2 Offset, float Scale, Vector2 CanvasSize)
{
    public static Viewport Fit(Vector2 canvas, Vector2 window)
    {
        if (canvas.X <= 0 || canvas.Y <= 0 || window.X <= 0 || window.Y <= 0)
            return new Viewport(Vector2.Zero, 1, canvas);
        float scale = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        // Whole-pixel offsets keep text on the pixel grid.
        var offset = new Vector2(MathF.Floor((window.X - canvas.X * scale) / 2), MathF.Floor((window.Y - canvas.Y * scale) / 2));
        return new Viewport(offset, scale, canvas);
    }

    public static Viewport Identity(Vector2 canvas) => new(Vector2.Zero, 1, canvas);

    public Vector2 ToScreen(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    public Vector2 ToCanvas(Vector2 screenPoint) => (screenPoint - Offset) / Scale;
}
