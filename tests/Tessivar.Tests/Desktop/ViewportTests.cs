using System.Numerics;
using Tessivar.Desktop.Window;

namespace Tessivar.Tests.Desktop;

public sealed class ViewportTests
{
    private static readonly Vector2 Canvas = new(540, 960);

    [Theory]
    [InlineData(540, 960, 1.0, 0, 0)]     // exact fit
    [InlineData(1080, 960, 1.0, 270, 0)]  // wide window: bars left and right
    [InlineData(540, 1200, 1.0, 0, 120)]  // tall window: bars above and below
    [InlineData(270, 480, 0.5, 0, 0)]     // small display
    [InlineData(1081, 1920, 2.0, 0, 0)]   // odd spare pixel: offset stays whole
    [InlineData(1083, 1920, 2.0, 1, 0)]
    public void Fits_the_canvas_centred_with_whole_pixel_bars(float w, float h, float scale, float x, float y)
    {
        var v = Viewport.Fit(Canvas, new Vector2(w, h));
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(new Vector2(x, y), v.Offset);
        // The canvas's far corner lands inside the window.
        var corner = v.ToScreen(Canvas);
        Assert.True(corner.X <= w && corner.Y <= h);
    }

    [Fact]
    public void Maps_the_mouse_back_onto_the_canvas()
    {
        var v = Viewport.Fit(Canvas, new Vector2(1080, 960));
        Assert.Equal(new Vector2(0, 0), v.ToCanvas(new Vector2(270, 0)));
        Assert.Equal(new Vector2(270, 480), v.ToCanvas(new Vector2(540, 480)));
        Assert.Equal(new Vector2(123, 456), v.ToCanvas(v.ToScreen(new Vector2(123, 456))));
        // The bars lie off the canvas, where no widget catches a press.
        Assert.True(v.ToCanvas(new Vector2(100, 480)).X < 0);
        Assert.True(v.ToCanvas(new Vector2(900, 480)).X > Canvas.X);
    }
}
