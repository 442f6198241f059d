using System.Numerics;
using Raylib_cs;
using Tessivar.Desktop.Text;
using Tessivar.Engine;
using Image = Tessivar.Engine.Image;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Draws the scene tree through raylib in tree order, hidden nodes skipped. Geometry is scaled
/// by the viewport before drawing and text is rasterised at its on-screen size, so nothing is
/// stretched from a smaller picture.
/// </summary>
public sealed class SceneRenderer : IRenderer, IDisposable
{
    /// <summary>Behind the canvas, outside it and under everything drawn.</summary>
    public static readonly Rgba Letterbox = Rgba.Hex(0x0B0E12);
    public static readonly Rgba CanvasBackground = Rgba.Hex(0x18202B);

    /// <summary>The keyboard's focus ring: a white a little cool, unlike any state colour of the game, drawn above everything.</summary>
    public static readonly Rgba FocusRing = Rgba.Hex(0xE6F4FF);

    internal const float LineSpacing = 1.35f;

    /// <summary>The steps, in parts of a label's size, by which a grown text gives back what its box cannot hold.</summary>
    public const float TextStep = 0.05f;

    /// <summary>
    /// The least a text is drawn at, in parts of its label's size, when even that size does not fit
    /// its box (a longer language's words): smaller by <see cref="TextStep"/> at a time, this far and no further.
    /// </summary>
    public const float LeastText = 0.7f;

    /// <summary>How much of a button that takes no press now is drawn, over what lies beneath it.</summary>
    internal const float DisabledOpacity = 0.45f;

    private readonly FontAtlases fonts;
    private readonly DrawPlan plan;
    private readonly LabelLines labelLines;
    // The opacity the node being drawn is drawn at: below 1 inside a button out of use.
    private float fade = 1;
    private RenderTexture2D capture, plainCapture;
    private bool captureLoaded, plainCaptureLoaded;

    public SceneRenderer(FontAtlases fonts)
    {
        this.fonts = fonts;
        labelLines = new LabelLines(fonts);
        plan = new DrawPlan(fonts, labelLines);
    }

    public Viewport View { get; set; }

    /// <summary>
    /// Draws every layer as it stands: nothing left out under a cover, no translucent layer folded into
    /// the colours beneath. Slower; the picture checks compare it with the usual drawing.
    /// </summary>
    public bool PlainDrawing
    {
        get => plan.Plain;
        set => plan.Plain = value;
    }

    /// <summary>When set, the next draw also renders the canvas at its own size into an offscreen picture.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>With each capture, the same canvas drawn every layer as it stands into a second picture, for the checks.</summary>
    public bool CapturePlainToo { get; set; }

    public bool HasCapture { get; private set; }

    /// <summary>Managed bytes allocated inside <see cref="Draw"/> over its life, for the allocation check.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Clears the window and draws the scene into it (and into the capture, when asked).</summary>
    public void Draw(Scene scene)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rlgl.DisableBackfaceCulling();
        // Gather new characters first, so an atlas is rebuilt at most once a frame; find what hides what.
        labelLines.TextScale = scene.TextScale;
        plan.Make(scene, View.Scale);
        fonts.Prepare();
        DrawCanvas(scene, View, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (CaptureNextFrame)
        {
            CaptureNextFrame = false;
            var size = scene.CanvasSize;
            if (!captureLoaded)
            {
                capture = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
                captureLoaded = true;
            }
            Capture(scene, capture);
            if (CapturePlainToo)
            {
                if (!plainCaptureLoaded)
                {
                    plainCapture = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
                    plainCaptureLoaded = true;
                }
                bool plain = plan.Plain;
                plan.Plain = true;
                Capture(scene, plainCapture);
                plan.Plain = plain;
            }
            HasCapture = true;
        }
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Capture(Scene scene, RenderTexture2D into)
    {
        var size = scene.CanvasSize;
        plan.Make(scene, 1);
        fonts.Prepare();
        Raylib.BeginTextureMode(into);
        DrawCanvas(scene, Viewport.Identity(size), size);
        Raylib.EndTextureMode();
    }

    /// <summary>Writes the last captured canvas (or its plain drawing) as a PNG; false when there is none or raylib refuses.</summary>
    public unsafe bool SaveCapture(string path, bool plain = false)
    {
        if (!HasCapture || (plain && !plainCaptureLoaded)) return false;
        var image = Raylib.LoadImageFromTexture((plain ? plainCapture : capture).Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Blending leaves partial alpha in the offscreen picture; the window shows it opaque.
            byte* px = (byte*)image.Data;
            int count = image.Width * image.Height;
            for (int i = 0; i < count; i++) px[4 * i + 3] = 255;
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws the canvas into a target of <paramref name="target"/> pixels by the plan: what lies under
    /// the last opaque full-canvas image or wholly under a later opaque fill is not drawn, that image
    /// becomes the clear colour, and the translucent full-canvas dimmers above it are not drawn
    /// either: each is folded into the colours of what lies beneath it. Mixing towards a colour
    /// commutes with alpha blending, so the picture is the same, without a full-canvas pass for each
    /// layer. A panel's shade (a locked card's) is folded the same way into the panel and what lies on it.
    /// </summary>
    private void DrawCanvas(Scene scene, Viewport view, Vector2 target)
    {
        plan.BeginDraw();
        var size = scene.CanvasSize * view.Scale;
        int x = (int)view.Offset.X, y = (int)view.Offset.Y;
        int w = (int)MathF.Ceiling(size.X), h = (int)MathF.Ceiling(size.Y);
        var canvasColor = plan.Canvas(CanvasBackground);
        var root = new CanvasTransform(view.Offset, new Vector2(view.Scale));
        if (record != null)
        {
            FillRect(new Rectangle(x, y, w, h), 0, canvasColor);
            DrawNode(scene.Root, root);
            return;
        }
        bool whole = x <= 0 && y <= 0 && x + w >= target.X && y + h >= target.Y;
        var canvas = new Box(x, y, x + w, y + h);
        int backdrop = plan.BackdropIndex;
        if (backdrop < 0)
        {
            if (whole) Raylib.ClearBackground(canvasColor);
            else
            {
                Raylib.ClearBackground(ToColor(Letterbox));
                Raylib.DrawRectangle(x, y, w, h, canvasColor);
            }
        }
        else
        {
            // The backdrop's colour in its core; around it, one strip at a time, the frame up to and
            // with the backdrop, on the canvas's colour.
            var c = plan.BackdropCore;
            var core = new Box(c.X0 + x, c.Y0 + y, c.X1 + x, c.Y1 + y);
            if (whole) Raylib.ClearBackground(plan.BackdropColor);
            else
            {
                Raylib.ClearBackground(ToColor(Letterbox));
                Raylib.DrawRectangleRec(core.ToRectangle(), plan.BackdropColor);
            }
            Span<Box> strips = [new(canvas.X0, canvas.Y0, canvas.X1, core.Y0), new(canvas.X0, core.Y1, canvas.X1, canvas.Y1),
                                new(canvas.X0, core.Y0, core.X0, core.Y1), new(core.X1, core.Y0, canvas.X1, core.Y1)];
            foreach (var strip in strips)
            {
                var part = strip.Intersect(canvas);
                if (part.IsEmpty) continue;
                // Cleared through the scissor: every pixel of the strip written, none blended.
                Scissor(part);
                Raylib.ClearBackground(canvasColor);
                // The plan's boxes lie at the canvas's origin.
                plan.BeginDraw(to: backdrop, within: new Box(part.X0 - x, part.Y0 - y, part.X1 - x, part.Y1 - y));
                DrawNode(scene.Root, root);
            }
            plan.BeginDraw(from: backdrop + 1);
        }
        Scissor(canvas);
        DrawNode(scene.Root, root);
        DrawFocus(scene, view);
        Raylib.EndScissorMode();
    }

    // The scissor the walk draws through: the canvas, or one strip of it.
    private static void Scissor(Box b)
    {
        Raylib.BeginScissorMode((int)b.X0, (int)b.Y0, (int)(b.X1 - b.X0), (int)(b.Y1 - b.Y0));
    }

    /// <summary>A fill or a text as a draw puts it down, in the colour it is drawn in (shades and dimmers folded in).</summary>
    /// <remarks><see cref="Under"/> counts the full-canvas dimmers drawn above it: 0 for the topmost layer, the one the player works in.</remarks>
    internal readonly record struct Drawn(Node Node, Rectangle Rect, float Radius, Rgba Color, Label? Text, int Under);

    private List<Drawn>? record;
    private static readonly Node Letterboxed = new("canvas");
    private Node? drawing;

    /// <summary>
    /// What a draw of the canvas at its own size puts down, in draw order, without drawing: every
    /// fill (panels, buttons in their state's colour, bars, the round and rectangular parts of
    /// pictures; not outlines, lines or triangles) and every text's box, each in the colour the
    /// draw gives it, what the plan leaves out (under a cover or a later opaque fill) left out.
    /// Every fill comes in its place: no panel is made the clear colour.
    /// </summary>
    internal List<Drawn> Record(Scene scene)
    {
        var list = new List<Drawn>();
        record = list;
        try
        {
            labelLines.TextScale = scene.TextScale;
            plan.Make(scene, 1, backdrop: false);
            DrawCanvas(scene, Viewport.Identity(scene.CanvasSize), scene.CanvasSize);
        }
        finally
        {
            record = null;
            drawing = null;
        }
        return list;
    }

    /// <summary>
    /// The cover, the dimmers folded into the colours beneath, the panels' shades folded into the
    /// panels under them, and the nodes left out whole or in part under a later opaque fill.
    /// </summary>
    internal (Node? Cover, List<Node> Dimmers, List<Node> Shades, List<Node> LeftOut, List<Node> PartlyLeftOut) Plan(Scene scene)
    {
        labelLines.TextScale = scene.TextScale;
        plan.Make(scene, 1);
        return plan.Describe();
    }

    /// <summary>About how many pixels a frame of the scene draws after the clear (see <see cref="DrawPlan.DrawnPixels"/>).</summary>
    internal double DrawnPixels(Scene scene)
    {
        labelLines.TextScale = scene.TextScale;
        plan.Make(scene, 1);
        return plan.DrawnPixels();
    }

    /// <summary>The backdrop's node, when an opaque fill other than the cover is one.</summary>
    internal Node? Backdrop(Scene scene)
    {
        labelLines.TextScale = scene.TextScale;
        plan.Make(scene, 1);
        return plan.BackdropNode();
    }

    private static Rectangle RectOf(CanvasTransform t, Node node) => new(t.Origin, t.SizeOf(node));

    /// <summary>The colour to draw with: faded in a button out of use, the shade and the dimmers above folded in.</summary>
    private Color Paint(Rgba c) => plan.Paint(Faded(c));

    private Rgba Faded(Rgba c) => fade < 1 ? c.WithAlpha((byte)MathF.Round(c.A * fade)) : c;

    private void DrawNode(Node node, CanvasTransform parent)
    {
        if (!node.ActiveSelf || plan.Skips()) return;
        float outerFade = fade;
        var components = node.Components;
        // A button that takes no press now fades with its caption and its picture, so it reads as out of use.
        if (FadesOut(node)) fade = outerFade * DisabledOpacity;
        var t = parent.Of(node);
        var (origin, scale) = (t.Origin, t.Scale);
        var rect = RectOf(t, node);
        drawing = node;
        for (int i = 0; i < components.Count; i++)
        {
            if (!plan.Draws()) continue;
            switch (components[i])
            {
                case Image image: DrawImage(image, rect, scale); break;
                case Button button: DrawButton(button, rect, scale); break;
                case Slider slider: DrawSlider(slider, rect); break;
                case Label label: DrawLabel(label, node.Size, rect, scale); break;
                case LineRenderer line: DrawLine(line, origin, scale, rect.Height); break;
                case VectorImage picture: DrawPicture(picture, rect); break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], t);
        fade = outerFade;
    }

    /// <summary>Whether the node holds a button that takes no press now: the node and all it holds are drawn faded.</summary>
    internal static bool FadesOut(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button { Interactable: false }) return true;
        return false;
    }

    // Around the focused button, a little outside it, so the button's own colours stay as they are.
    private void DrawFocus(Scene scene, Viewport view)
    {
        if (scene.FocusRing is not { } focused) return;
        var (min, size) = focused.Node.WorldRect();
        float gap = MathF.Max(2, MathF.Round(4 * view.Scale));
        var rect = new Rectangle(view.Offset + min * view.Scale - new Vector2(gap), size * view.Scale + new Vector2(2 * gap));
        float thickness = MathF.Max(2, MathF.Round(3 * view.Scale));
        OutlineRect(rect, (focused.CornerRadius + 4) * view.Scale, thickness, ToColor(FocusRing));
    }

    private void DrawImage(Image image, Rectangle rect, Vector2 scale)
    {
        float radius = image.CornerRadius * MathF.Min(scale.X, scale.Y);
        if (image.Color.A > 0 && plan.FillShown) FillRect(rect, radius, Paint(plan.Flat ?? image.Color));
        if (image.Outline is { } outline && outline.A > 0 && plan.OutlineShown)
            OutlineRect(rect, radius, MathF.Max(1, MathF.Round(2 * scale.Y)), plan.PaintOutline(Faded(outline)));
    }

    private void DrawButton(Button button, Rectangle rect, Vector2 scale)
    {
        var color = button.Color;
        if (!button.Interactable) color = Disabled(color);
        else if (button.IsPressed) color = Pressed(color);
        else if (ShowsHover(button)) color = Hovered(color);
        // A pressed button sinks a little, so the press reads even on a pale colour.
        if (button.IsPressed && button.Interactable)
        {
            float inset = MathF.Max(1, MathF.Round(2 * scale.Y));
            rect = new Rectangle(rect.X + inset, rect.Y + inset, rect.Width - 2 * inset, rect.Height - 2 * inset);
        }
        float radius = button.CornerRadius * MathF.Min(scale.X, scale.Y);
        if (plan.FillShown) FillRect(rect, radius, Paint(color));
        if (ShowsHover(button))
            OutlineRect(rect, radius, MathF.Max(1, MathF.Round(2 * scale.Y)), Paint(Rgba.White.WithAlpha(150)));
    }

    /// <summary>A button that takes no press now: its colour greyed, whatever the pointer does.</summary>
    internal static Rgba Disabled(Rgba color) => color.Lerp(Rgba.Hex(0x6B7280, color.A), 0.6f);

    /// <summary>
    /// A button's fill while it is held down: a little darker (it sinks as well), not so much that
    /// the dark words on a mid-tone fill (the blue, the red) fall under 3:1.
    /// </summary>
    internal static Rgba Pressed(Rgba c) => c.Lerp(Rgba.Black.WithAlpha(c.A), 0.15f);

    /// <summary>A button's fill while the pointer is over it: lighter.</summary>
    internal static Rgba Hovered(Rgba c) => c.Lerp(Rgba.White.WithAlpha(c.A), 0.18f);

    /// <summary>Whether the button is drawn lighter and framed for the pointer over it.</summary>
    internal static bool ShowsHover(Button button) =>
        button.IsHovered && button.Interactable && !button.IsPressed && button.ShowsHover;

    private void DrawSlider(Slider slider, Rectangle rect)
    {
        float radius = rect.Height / 2;
        FillRect(rect, radius, Paint(slider.Track));
        float fill = rect.Width * slider.Value;
        if (fill > 0.5f) FillRect(new Rectangle(rect.X, rect.Y, fill, rect.Height), MathF.Min(radius, fill / 2), Paint(slider.Fill));
        if (slider.Interactable)
            Circle(new Vector2(rect.X + fill, rect.Y + rect.Height / 2), rect.Height * 0.75f, Paint(slider.Fill.Lerp(Rgba.White, 0.35f)));
    }

    private void DrawLabel(Label label, Vector2 size, Rectangle rect, Vector2 scale)
    {
        string text = label.Text;
        float em = labelLines.EmFor(label, size, scale.Y);
        if (string.IsNullOrEmpty(text) || em < 1 || label.Color.A == 0) return;
        var lines = labelLines.Of(label, rect.Width, em);
        if (record != null)
        {
            var box = TextBox(label, rect, em, lines);
            var c = Paint(label.Color);
            if (box.Width > 0) record.Add(new Drawn(drawing!, box, 0, new Rgba(c.R, c.G, c.B, c.A), label, plan.DimmersAbove));
            return;
        }
        var atlas = fonts.Get(fonts.PixelHeightFor(em));
        var metrics = new ExactMetrics(fonts.Info, em);
        var block = Block(label, rect, em, lines.Count);
        // Centre the ideographic em box on the line; raylib places glyphs from the font's ascender.
        float boxToAscent = atlas.Em * fonts.Info.TypoAscender / fonts.Info.UnitsPerEm - atlas.Ascent;
        var tint = Paint(label.Color);
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = LineX(label, rect, line);
            float y = MathF.Round(block.Top + l * block.LineHeight + boxToAscent);
            var span = text.AsSpan(line.Start, line.Length);
            foreach (var rune in span.EnumerateRunes())
            {
                atlas.Draw(rune.Value, new Vector2(x, y), tint);
                x += metrics.Advance(rune.Value);
            }
        }
    }

    /// <summary>
    /// The em a label is drawn at, in window pixels (its size at <paramref name="scaleY"/> pixels a
    /// unit): grown by the scene's text scale, then stepped back by <see cref="TextStep"/> of its
    /// size to the first at which the text keeps inside the label's box (<paramref name="size"/>, in
    /// the label's own units) and a wrap leaves no character alone on a line: not below the size
    /// itself where the size fits, else down to <see cref="LeastText"/> of it. Decided in the label's
    /// own units, so a label takes the same step at every window size.
    /// </summary>
    internal static float EmOf(Label label, Vector2 size, float scaleY, float textScale, OpenTypeFont font, List<TextLine> lines)
    {
        float em = label.FontSize;
        if (!string.IsNullOrEmpty(label.Text))
        {
            int step = (int)MathF.Round((textScale - 1) / TextStep);
            int least = -(int)MathF.Round((1 - LeastText) / TextStep);
            while (step > least && !Holds(label, size, em * (1 + step * TextStep), font, lines)) step--;
            em *= 1 + step * TextStep;
        }
        return em * scaleY;
    }

    // Whether the text at this em keeps inside the box, as the layout below would place it at one pixel a unit.
    private static bool Holds(Label label, Vector2 size, float em, OpenTypeFont font, List<TextLine> lines)
    {
        const float slack = 0.01f;
        TextLayout.Layout(label.Text, size.X, label.Wrap, new ExactMetrics(font, em), lines);
        // A unit a line for the rounding of the line's height in whole pixels, at whatever window size.
        float height = (em * LineSpacing + 1) * (lines.Count - 1) + em;
        if (height > size.Y + slack) return false;
        int breaks = 0;
        foreach (char c in label.Text)
            if (c == '\n') breaks++;
        bool wrapped = lines.Count > breaks + 1;
        foreach (var line in lines)
            if (line.Width > size.X + slack || (wrapped && line.Length == 1)) return false;
        return true;
    }

    /// <summary>Where a label's lines go: the top of the first line's em box and the distance between lines.</summary>
    internal readonly record struct TextBlock(float Top, float LineHeight, float Height);

    /// <summary>Breaks the label's text into <paramref name="lines"/> at the exact em size and places the block in <paramref name="rect"/>.</summary>
    internal static TextBlock LayOut(Label label, Rectangle rect, ExactMetrics metrics, List<TextLine> lines)
    {
        TextLayout.Layout(label.Text, rect.Width, label.Wrap, metrics, lines);
        return Block(label, rect, metrics.Em, lines.Count);
    }

    /// <summary>Where a block of <paramref name="lineCount"/> lines of <paramref name="em"/> pixels goes in <paramref name="rect"/>.</summary>
    internal static TextBlock Block(Label label, Rectangle rect, float em, int lineCount)
    {
        float lineHeight = MathF.Round(em * LineSpacing);
        float blockHeight = lineHeight * (lineCount - 1) + em;
        float top = rect.Y + (rect.Height - blockHeight) * Math.Clamp(label.VerticalAlign, 0, 1);
        return new TextBlock(top, lineHeight, blockHeight);
    }

    internal static float LineX(Label label, Rectangle rect, TextLine line) => label.Align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - line.Width,
        _ => rect.X + (rect.Width - line.Width) / 2,
    };

    /// <summary>
    /// The box the label's text fills when drawn in <paramref name="rect"/> (window pixels): as wide as
    /// its widest line, from the first line's em box to the last's. Empty when nothing is drawn.
    /// </summary>
    internal static Rectangle TextBox(Label label, Rectangle rect, ExactMetrics metrics, List<TextLine> lines)
    {
        TextLayout.Layout(label.Text, rect.Width, label.Wrap, metrics, lines);
        return TextBox(label, rect, metrics.Em, lines);
    }

    /// <summary>The same for lines laid out already.</summary>
    internal static Rectangle TextBox(Label label, Rectangle rect, float em, List<TextLine> lines)
    {
        var block = Block(label, rect, em, lines.Count);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in lines)
        {
            if (line.Width <= 0) continue;
            float x = LineX(label, rect, line);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + line.Width);
        }
        return left > right ? default : new Rectangle(left, block.Top, right - left, block.Height);
    }

    private void DrawLine(LineRenderer line, Vector2 origin, Vector2 scale, float height)
    {
        var points = line.Points;
        if (points.Length < 2 || record != null) return;
        int count = Simplify(points, origin, scale);
        if (line.FillBelow.A > 0)
        {
            // Under each segment a quad down to the node's bottom edge; neighbours share an edge, so nothing is filled twice.
            var fill = Paint(line.FillBelow);
            float bottom = origin.Y + height;
            for (int i = 1; i < count; i++)
            {
                var a = kept[i - 1];
                var b = kept[i];
                if (b.X <= a.X) continue;
                Raylib.DrawTriangle(a, new Vector2(a.X, bottom), new Vector2(b.X, bottom), fill);
                Raylib.DrawTriangle(a, new Vector2(b.X, bottom), b, fill);
            }
        }
        if (line.Color.A == 0) return;
        float total = alongs[count - 1];
        float widthScale = MathF.Min(scale.X, scale.Y);
        var color = Paint(line.Color);
        for (int i = 1; i < count; i++)
        {
            var a = kept[i - 1];
            var b = kept[i];
            float w0 = WidthAt(line, total, alongs[i - 1]) * widthScale;
            float w1 = WidthAt(line, total, alongs[i]) * widthScale;
            var d = b - a;
            float length = d.Length();
            if (length < 1e-4f) continue;
            var n = new Vector2(-d.Y, d.X) / length;
            var a0 = a + n * (w0 / 2); var a1 = a - n * (w0 / 2);
            var b0 = b + n * (w1 / 2); var b1 = b - n * (w1 / 2);
            Raylib.DrawTriangle(a0, a1, b1, color);
            Raylib.DrawTriangle(a0, b1, b0, color);
            // Round joints hide the notches between segments.
            if (i < count - 1 && w1 > 2) Circle(b, w1 / 2, color);
        }
    }

    // The line's points on screen, and how far along the line each lies (in the line's own units).
    private Vector2[] kept = new Vector2[64];
    private float[] alongs = new float[64];

    private int Simplify(ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 scale)
    {
        if (kept.Length < points.Length)
        {
            kept = new Vector2[points.Length];
            alongs = new float[points.Length];
        }
        return Polyline.Simplify(points, origin, scale, kept, alongs);
    }

    private void DrawPicture(VectorImage picture, Rectangle rect)
    {
        if (picture.Opacity <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var origin = new Vector2(rect.X, rect.Y);
        var size = new Vector2(rect.Width, rect.Height);
        float unit = MathF.Min(rect.Width, rect.Height);
        var shapes = picture.Shapes;
        for (int i = 0; i < shapes.Length; i++)
        {
            ref readonly var s = ref shapes[i];
            var c = s.Color;
            if (picture.Opacity < 1) c = c.WithAlpha((byte)(c.A * picture.Opacity));
            if (c.A == 0) continue;
            var color = Paint(c);
            var a = origin + s.A * size;
            switch (s.Kind)
            {
                case ShapeKind.Circle:
                    Circle(a, s.Size * unit, color);
                    break;
                case ShapeKind.Ring when record == null:
                    float outer = s.Size * unit, inner = MathF.Max(0, outer - s.Thickness * unit);
                    Raylib.DrawRing(a, inner, outer, 0, 360, 0, color); // 0: as many segments as the size needs
                    break;
                case ShapeKind.RoundRect:
                    FillRect(new Rectangle(a, s.B * size), s.Size * unit, color);
                    break;
                case ShapeKind.Line when record == null:
                    var b = origin + s.B * size;
                    float t = MathF.Max(1, s.Thickness * unit);
                    Raylib.DrawLineEx(a, b, t, color);
                    if (t > 3)
                    {
                        Circle(a, t / 2, color);
                        Circle(b, t / 2, color);
                    }
                    break;
                case ShapeKind.Triangle when record == null:
                    // raylib fills counter-clockwise triangles; culling is off, so either winding shows.
                    Raylib.DrawTriangle(a, origin + s.B * size, origin + s.C * size, color);
                    break;
            }
        }
    }

    // As many segments as keep the edge within half a pixel (raylib's choice for 0): a small dot is a
    // few triangles, not 36.
    private void Circle(Vector2 center, float radius, Color color)
    {
        if (record != null) FillRect(new Rectangle(center - new Vector2(radius), new Vector2(2 * radius)), radius, color);
        else Raylib.DrawCircleSector(center, radius, 0, 360, 0, color);
    }

    private static float WidthAt(LineRenderer line, float total, float along) =>
        total <= 0 ? line.StartWidth : line.StartWidth + (line.EndWidth - line.StartWidth) * (along / total);

    private void FillRect(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (record != null)
        {
            record.Add(new Drawn(drawing ?? plan.CoverNode ?? Letterboxed, rect, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2),
                new Rgba(color.R, color.G, color.B, color.A), null, plan.DimmersAbove));
            return;
        }
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius < 0.5f) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, MathF.Min(1, 2 * radius / shorter), 0, color);
    }

    private void OutlineRect(Rectangle rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || record != null) return;
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius < 0.5f) Raylib.DrawRectangleLinesEx(rect, thickness, color);
        else Raylib.DrawRectangleRoundedLinesEx(rect, MathF.Min(1, 2 * radius / shorter), 0, thickness, color);
    }

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (captureLoaded) Raylib.UnloadRenderTexture(capture);
        if (plainCaptureLoaded) Raylib.UnloadRenderTexture(plainCapture);
        captureLoaded = plainCaptureLoaded = false;
    }
}

/// <summary>
/// What drawing under translucent layers does to a colour: c → c·Scale + Add per channel, alpha
/// kept. Blending is a weighted mean, and a map of this form commutes with it, so drawing
/// everything in mapped colours gives the picture of drawing the layers on top.
/// </summary>
public readonly record struct ColorFold(float Scale, Vector3 Add)
{
    public static readonly ColorFold None = new(1, Vector3.Zero);

    /// <summary>This fold for what lies under one more layer of <paramref name="layer"/> beneath the ones already folded.</summary>
    public ColorFold Under(Rgba layer)
    {
        float a = layer.A / 255f;
        // First the new (lower) layer mixes in, then the layers above: f(c·(1−a) + l·a).
        return new ColorFold(Scale * (1 - a), Add + new Vector3(layer.R, layer.G, layer.B) * a * Scale);
    }

    public Rgba Apply(Rgba c) => Scale == 1 ? c : new Rgba(
        Channel(c.R * Scale + Add.X), Channel(c.G * Scale + Add.Y), Channel(c.B * Scale + Add.Z), c.A);

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
