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

    private const float LineSpacing = 1.35f;

    /// <summary>The steps, in parts of a label's size, by which a grown text gives back what its box cannot hold.</summary>
    public const float TextStep = 0.05f;

    /// <summary>
    /// The least a text is drawn at, in parts of its label's size, when even that size does not fit
    /// its box (a longer language's words): smaller by <see cref="TextStep"/> at a time, this far and no further.
    /// </summary>
    public const float LeastText = 0.7f;

    // What each label was last drawn at, in its own units, and what decided it: a label that changes
    // nothing is not laid out again to find its size.
    private readonly Dictionary<Label, Fitted> fitted = new();
    private readonly record struct Fitted(string Text, Vector2 Size, float FontSize, bool Wrap, float TextScale, OpenTypeFont Font, float Em);

    private readonly FontAtlases fonts;
    private readonly List<TextLine> lines = new();
    // Full-canvas translucent images above the cover, in draw order: folded into the colours beneath.
    private Dimmer[] dimmers = new Dimmer[4];
    private int dimmerCount;
    // Translucent panels laid exactly over an opaque one (a locked card's shade): folded into the colours
    // of the panel and what lies on it, from the panel's draw index to the shade's.
    private LocalDimmer[] locals = new LocalDimmer[8];
    private int localCount, nextLocal;
    private ColorFold localFold = ColorFold.None;
    private readonly List<TextLine> surveyLines = new();
    private int coverIndex = -1;
    private Rgba coverColor;
    private Node? coverNode;
    private int drawIndex, nextDimmer;
    private float textScale = 1;
    private ColorFold fold = ColorFold.None;

    /// <summary>How much of a button that takes no press now is drawn, over what lies beneath it.</summary>
    internal const float DisabledOpacity = 0.45f;

    // The opacity the node being drawn is drawn at: below 1 inside a button out of use.
    private float fade = 1;
    private RenderTexture2D capture;
    private bool captureLoaded;

    public SceneRenderer(FontAtlases fonts) => this.fonts = fonts;

    public Viewport View { get; set; }

    /// <summary>
    /// Draws every layer as it stands: nothing left out under a cover, no translucent layer folded into
    /// the colours beneath. Slower; the picture checks compare it with the usual drawing.
    /// </summary>
    public bool PlainDrawing { get; set; }

    /// <summary>When set, the next draw also renders the canvas at its own size into an offscreen picture.</summary>
    public bool CaptureNextFrame { get; set; }

    public bool HasCapture { get; private set; }

    /// <summary>Managed bytes allocated inside <see cref="Draw"/> over its life, for the allocation check.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Clears the window and draws the scene into it (and into the capture, when asked).</summary>
    public void Draw(Scene scene)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rlgl.DisableBackfaceCulling();
        // Gather new characters first, so an atlas is rebuilt at most once a frame; find what hides what.
        Survey(scene, View.Scale);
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
            Survey(scene, 1);
            fonts.Prepare();
            Raylib.BeginTextureMode(capture);
            DrawCanvas(scene, Viewport.Identity(size), size);
            Raylib.EndTextureMode();
            HasCapture = true;
        }
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Writes the last captured canvas as a PNG; false when there is none or raylib refuses.</summary>
    public unsafe bool SaveCapture(string path)
    {
        if (!HasCapture) return false;
        var image = Raylib.LoadImageFromTexture(capture.Texture);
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
    /// Draws the canvas into a target of <paramref name="target"/> pixels. What lies under the last
    /// opaque full-canvas image is not drawn at all, that image becomes the clear colour, and the
    /// translucent full-canvas dimmers above it are not drawn either: each is folded into the
    /// colours of what lies beneath it. Mixing towards a colour commutes with alpha blending, so
    /// the picture is the same, without a full-canvas pass for each layer. A panel's shade (a locked
    /// card's) is folded the same way into the panel and what lies on it.
    /// </summary>
    private void DrawCanvas(Scene scene, Viewport view, Vector2 target)
    {
        drawIndex = 0;
        nextDimmer = 0;
        nextLocal = 0;
        localFold = ColorFold.None;
        SetFold();
        var size = scene.CanvasSize * view.Scale;
        int x = (int)view.Offset.X, y = (int)view.Offset.Y;
        int w = (int)MathF.Ceiling(size.X), h = (int)MathF.Ceiling(size.Y);
        var canvasColor = Paint(coverIndex >= 0 ? coverColor : CanvasBackground);
        if (record != null)
        {
            FillRect(new Rectangle(x, y, w, h), 0, canvasColor);
            DrawNode(scene.Root, new CanvasTransform(view.Offset, new Vector2(view.Scale)));
            return;
        }
        if (x <= 0 && y <= 0 && x + w >= target.X && y + h >= target.Y) Raylib.ClearBackground(canvasColor);
        else
        {
            Raylib.ClearBackground(ToColor(Letterbox));
            Raylib.DrawRectangle(x, y, w, h, canvasColor);
        }
        Raylib.BeginScissorMode(x, y, w, h);
        DrawNode(scene.Root, new CanvasTransform(view.Offset, new Vector2(view.Scale)));
        DrawFocus(scene, view);
        Raylib.EndScissorMode();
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
    /// draw gives it, what lies under a cover left out as the draw leaves it out.
    /// </summary>
    internal List<Drawn> Record(Scene scene)
    {
        var list = new List<Drawn>();
        record = list;
        try
        {
            Survey(scene, 1);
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
    /// The last opaque full-canvas image's node, the dimmers above it that are folded into what lies
    /// beneath, and the panels' shades folded into the panels under them.
    /// </summary>
    internal (Node? Cover, List<Node> Dimmers, List<Node> Shades) Plan(Scene scene)
    {
        Survey(scene, 1);
        var list = new List<Node>();
        for (int i = 0; i < dimmerCount; i++) list.Add(dimmers[i].Node);
        var shades = new List<Node>();
        for (int i = 0; i < localCount; i++) shades.Add(locals[i].Node);
        return (coverNode, list, shades);
    }

    // At the scale it is drawn: the labels' pixel sizes come out exactly as DrawNode computes them.
    private void Survey(Scene scene, float viewScale)
    {
        textScale = scene.TextScale;
        coverIndex = -1;
        coverNode = null;
        dimmerCount = 0;
        localCount = 0;
        drawIndex = 0;
        Survey(scene.Root, new CanvasTransform(Vector2.Zero, new Vector2(viewScale)), scene.CanvasSize * viewScale);
    }

    // Walks the shown tree in draw order, as DrawNode does, numbering the components the same way.
    private void Survey(Node node, CanvasTransform parent, Vector2 canvas)
    {
        if (!node.ActiveSelf) return;
        var t = parent.Of(node);
        var components = node.Components;
        for (int i = 0; i < components.Count; i++, drawIndex++)
        {
            switch (components[i])
            {
                case Label label:
                    float em = EmFor(label, node.Size, t.Scale.Y);
                    if (em >= 1 && !string.IsNullOrEmpty(label.Text)) fonts.Require(label.Text, fonts.PixelHeightFor(em));
                    break;
                case Image { Sprite: null, CornerRadius: < 0.5f } image when !PlainDrawing && image.Outline is not { A: > 0 } &&
                                                                             image.Color.A > 0 && Covers(t.Origin, t.SizeOf(node), canvas):
                    if (image.Color.A == 255)
                    {
                        coverIndex = drawIndex;
                        coverColor = image.Color;
                        coverNode = node;
                        dimmerCount = 0;
                        localCount = 0;
                    }
                    else
                    {
                        if (dimmerCount == dimmers.Length) Array.Resize(ref dimmers, dimmerCount * 2);
                        dimmers[dimmerCount++] = new Dimmer(drawIndex, image.Color, node);
                    }
                    break;
            }
        }
        if (!PlainDrawing) FindShade(node, t, canvas);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Survey(children[i], t, canvas);
    }

    private readonly record struct Dimmer(int Index, Rgba Color, Node Node);

    private readonly record struct LocalDimmer(int Base, int Shade, Rgba Color, Node Node);

    /// <summary>
    /// Among <paramref name="node"/>'s children: the first one shown opens with an opaque fill, and a later
    /// one opens with a translucent fill of the same rounded rectangle, everything drawn between lying
    /// inside it. Then the shade is not drawn: the fill and what lies on it take its colour instead,
    /// which gives the same picture (see <see cref="ColorFold"/>) without blending the panel twice.
    /// Called with <see cref="drawIndex"/> at the first child's first component.
    /// </summary>
    private void FindShade(Node node, CanvasTransform t, Vector2 canvas)
    {
        var children = node.Children;
        int first = 0;
        while (first < children.Count && !children[first].ActiveSelf) first++;
        if (first == children.Count) return;
        var panel = children[first];
        var tp = t.Of(panel);
        // A panel over the whole canvas is a cover, handled as one.
        if (panel.Components.Count == 0 || !OpaqueFill(panel.Components[0], panel, tp, out var area) ||
            Covers(tp.Origin, tp.SizeOf(panel), canvas)) return;
        // The shade first: finding none, as for most panels, costs no walk through what lies between.
        int at = first + 1;
        for (; at < children.Count; at++)
            if (children[at].ActiveSelf && IsShade(children[at], t.Of(children[at]), area)) break;
        if (at == children.Count) return;
        // One shade at a time: one inside another's span stays as it is.
        if (localCount > 0 && locals[localCount - 1].Shade > drawIndex) return;
        int between = 0;
        if (!Inside(panel, tp, area, ref between, skipFirst: true)) return;
        for (int i = first + 1; i < at; i++)
            if (!Inside(children[i], t.Of(children[i]), area, ref between, skipFirst: false)) return;
        if (localCount == locals.Length) Array.Resize(ref locals, localCount * 2);
        locals[localCount++] = new LocalDimmer(drawIndex, drawIndex + between, ((Image)children[at].Components[0]).Color, children[at]);
    }

    // A translucent plain fill of the panel's own rounded rectangle, first on its node.
    private static bool IsShade(Node node, CanvasTransform t, RoundedArea panel) =>
        node.Components.Count > 0 && node.Components[0] is Image { Sprite: null } shade &&
        shade.Outline is not { A: > 0 } && shade.Color.A is > 0 and < 255 &&
        SameArea(new RoundedArea(RectOf(t, node), shade.CornerRadius * MathF.Min(t.Scale.X, t.Scale.Y)), panel);

    /// <summary>A rounded rectangle as <see cref="FillRect"/> draws it: the radius no more than half the shorter side.</summary>
    private readonly record struct RoundedArea(Rectangle Rect, float Radius)
    {
        public float Corner => Radius < 0.5f ? 0 : MathF.Min(Radius, MathF.Min(Rect.Width, Rect.Height) / 2);

        /// <summary>Whether the box lies inside, a pixel and a half clear of each corner's arc (drawn as chords).</summary>
        public bool Holds(float x0, float y0, float x1, float y1)
        {
            const float eps = 0.01f;
            if (x0 < Rect.X - eps || y0 < Rect.Y - eps || x1 > Rect.X + Rect.Width + eps || y1 > Rect.Y + Rect.Height + eps) return false;
            float r = Corner;
            if (r <= 0) return true;
            return Near(x0, y0, r) && Near(x1, y0, r) && Near(x0, y1, r) && Near(x1, y1, r);
        }

        private bool Near(float x, float y, float r)
        {
            float dx = MathF.Max(0, MathF.Max(Rect.X + r - x, x - (Rect.X + Rect.Width - r)));
            float dy = MathF.Max(0, MathF.Max(Rect.Y + r - y, y - (Rect.Y + Rect.Height - r)));
            float reach = MathF.Max(0, r - 1.5f);
            return dx * dx + dy * dy <= reach * reach;
        }
    }

    private static Rectangle RectOf(CanvasTransform t, Node node) => new(t.Origin, t.SizeOf(node));

    private static bool SameArea(RoundedArea a, RoundedArea b) =>
        MathF.Abs(a.Rect.X - b.Rect.X) < 0.01f && MathF.Abs(a.Rect.Y - b.Rect.Y) < 0.01f &&
        MathF.Abs(a.Rect.Width - b.Rect.Width) < 0.01f && MathF.Abs(a.Rect.Height - b.Rect.Height) < 0.01f &&
        MathF.Abs(a.Corner - b.Corner) < 0.01f;

    // Drawn exactly over its node's rounded rectangle, every pixel of it opaque.
    private static bool OpaqueFill(Component component, Node node, CanvasTransform t, out RoundedArea area)
    {
        float unit = MathF.Min(t.Scale.X, t.Scale.Y);
        area = default;
        switch (component)
        {
            case Image { Sprite: null } image when image.Color.A == 255 && image.Outline is not { A: > 0 }:
                area = new RoundedArea(RectOf(t, node), image.CornerRadius * unit);
                return true;
            // Pressed, a button sinks inside its rectangle; hovered, it is framed outside it.
            case Button button when button.Color.A == 255 && button.Interactable && !button.IsPressed && !ShowsHover(button):
                area = new RoundedArea(RectOf(t, node), button.CornerRadius * unit);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether everything the node and its shown children draw lies inside <paramref name="area"/>; counts their components.</summary>
    private bool Inside(Node node, CanvasTransform t, RoundedArea area, ref int count, bool skipFirst)
    {
        if (!node.ActiveSelf) return true;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++, count++)
            if (!(skipFirst && i == 0) && !Inside(components[i], node, t, area)) return false;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (!Inside(children[i], t.Of(children[i]), area, ref count, skipFirst: false)) return false;
        return true;
    }

    private bool Inside(Component component, Node node, CanvasTransform t, RoundedArea area)
    {
        var rect = RectOf(t, node);
        switch (component)
        {
            case Image image:
                if (image.Outline is { A: > 0 }) return false;
                return image.Color.A == 0 || area.Holds(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);
            case Button button:
                return !ShowsHover(button) && area.Holds(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);
            case Label label:
            {
                float em = EmFor(label, node.Size, t.Scale.Y);
                if (string.IsNullOrEmpty(label.Text) || em < 1 || label.Color.A == 0) return true;
                var box = TextBox(label, rect, new ExactMetrics(fonts.Info, em), surveyLines);
                if (box.Width <= 0) return true;
                // A glyph's ink may pass its em box a little.
                float m = em / 4;
                return area.Holds(box.X - m, box.Y - m, box.X + box.Width + m, box.Y + box.Height + m);
            }
            case VectorImage picture:
                return picture.Opacity <= 0 || rect.Width <= 0 || rect.Height <= 0 || PictureInside(picture, rect, area);
            case Slider or LineRenderer:
                return false;
            default:
                return true;
        }
    }

    private static bool PictureInside(VectorImage picture, Rectangle rect, RoundedArea area)
    {
        var origin = new Vector2(rect.X, rect.Y);
        var size = new Vector2(rect.Width, rect.Height);
        float unit = MathF.Min(rect.Width, rect.Height);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (ref readonly var s in picture.Shapes.AsSpan())
        {
            var a = origin + s.A * size;
            switch (s.Kind)
            {
                case ShapeKind.Circle or ShapeKind.Ring:
                    Grow(ref lo, ref hi, a, s.Size * unit);
                    break;
                case ShapeKind.RoundRect:
                    Grow(ref lo, ref hi, a, 0);
                    Grow(ref lo, ref hi, a + s.B * size, 0);
                    break;
                case ShapeKind.Line:
                    float half = MathF.Max(1, s.Thickness * unit) / 2;
                    Grow(ref lo, ref hi, a, half);
                    Grow(ref lo, ref hi, origin + s.B * size, half);
                    break;
                case ShapeKind.Triangle:
                    Grow(ref lo, ref hi, a, 0);
                    Grow(ref lo, ref hi, origin + s.B * size, 0);
                    Grow(ref lo, ref hi, origin + s.C * size, 0);
                    break;
                default:
                    return false;
            }
        }
        return lo.X > hi.X || area.Holds(lo.X - 1, lo.Y - 1, hi.X + 1, hi.Y + 1);
    }

    private static void Grow(ref Vector2 lo, ref Vector2 hi, Vector2 p, float by)
    {
        lo = Vector2.Min(lo, p - new Vector2(by));
        hi = Vector2.Max(hi, p + new Vector2(by));
    }

    private static bool Covers(Vector2 origin, Vector2 size, Vector2 canvas) =>
        origin.X <= 0 && origin.Y <= 0 && origin.X + size.X >= canvas.X && origin.Y + size.Y >= canvas.Y;

    // The colour map of the dimmers still to come.
    private void SetFold()
    {
        fold = ColorFold.None;
        for (int i = dimmerCount - 1; i >= nextDimmer; i--) fold = fold.Under(dimmers[i].Color);
    }

    /// <summary>The colour to draw with, the shade and the dimmers above folded in.</summary>
    private Color Paint(Rgba c)
    {
        if (fade < 1) c = c.WithAlpha((byte)MathF.Round(c.A * fade));
        var f = fold.Apply(localFold.Apply(c));
        return new Color(f.R, f.G, f.B, f.A);
    }

    private void DrawNode(Node node, CanvasTransform parent)
    {
        if (!node.ActiveSelf) return;
        float outerFade = fade;
        var components = node.Components;
        // A button that takes no press now fades with its caption and its picture, so it reads as out of use.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button { Interactable: false }) fade = outerFade * DisabledOpacity;
        var t = parent.Of(node);
        var (origin, scale) = (t.Origin, t.Scale);
        var rect = RectOf(t, node);
        drawing = node;
        for (int i = 0; i < components.Count; i++, drawIndex++)
        {
            // Hidden under the cover, or the cover itself, drawn as the canvas colour.
            if (drawIndex <= coverIndex) continue;
            if (nextDimmer < dimmerCount && dimmers[nextDimmer].Index == drawIndex)
            {
                nextDimmer++;
                SetFold();
                continue;
            }
            if (nextLocal < localCount)
            {
                ref readonly var shade = ref locals[nextLocal];
                if (shade.Base == drawIndex) localFold = ColorFold.None.Under(shade.Color);
                else if (shade.Shade == drawIndex)
                {
                    localFold = ColorFold.None;
                    nextLocal++;
                    continue;
                }
            }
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
        if (image.Color.A > 0) FillRect(rect, radius, Paint(image.Color));
        if (image.Outline is { } outline && outline.A > 0)
            OutlineRect(rect, radius, MathF.Max(1, MathF.Round(2 * scale.Y)), Paint(outline));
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
        FillRect(rect, radius, Paint(color));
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
        float em = EmFor(label, size, scale.Y);
        if (string.IsNullOrEmpty(text) || em < 1 || label.Color.A == 0) return;
        if (record != null)
        {
            var box = TextBox(label, rect, new ExactMetrics(fonts.Info, em), lines);
            var c = Paint(label.Color);
            if (box.Width > 0) record.Add(new Drawn(drawing!, box, 0, new Rgba(c.R, c.G, c.B, c.A), label, dimmerCount - nextDimmer));
            return;
        }
        var atlas = fonts.Get(fonts.PixelHeightFor(em));
        var metrics = new ExactMetrics(fonts.Info, em);
        var block = LayOut(label, rect, metrics, lines);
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

    // EmOf, remembered for the label while its text, box, size and the text scale stay as they were.
    private float EmFor(Label label, Vector2 size, float scaleY)
    {
        if (!fitted.TryGetValue(label, out var f) || !ReferenceEquals(f.Text, label.Text) || f.Size != size ||
            f.FontSize != label.FontSize || f.Wrap != label.Wrap || f.TextScale != textScale || f.Font != fonts.Info)
        {
            f = new Fitted(label.Text, size, label.FontSize, label.Wrap, textScale, fonts.Info, EmOf(label, size, 1, textScale, fonts.Info, lines));
            fitted[label] = f;
        }
        return f.Em * scaleY;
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
        float lineHeight = MathF.Round(metrics.Em * LineSpacing);
        float blockHeight = lineHeight * (lines.Count - 1) + metrics.Em;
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
        var block = LayOut(label, rect, metrics, lines);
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
        if (line.FillBelow.A > 0)
        {
            // Under each segment a quad down to the node's bottom edge; neighbours share an edge, so nothing is filled twice.
            var fill = Paint(line.FillBelow);
            float bottom = origin.Y + height;
            for (int i = 1; i < points.Length; i++)
            {
                var a = origin + points[i - 1] * scale;
                var b = origin + points[i] * scale;
                if (b.X <= a.X) continue;
                Raylib.DrawTriangle(a, new Vector2(a.X, bottom), new Vector2(b.X, bottom), fill);
                Raylib.DrawTriangle(a, new Vector2(b.X, bottom), b, fill);
            }
        }
        if (line.Color.A == 0) return;
        float total = 0;
        for (int i = 1; i < points.Length; i++) total += Vector2.Distance(points[i - 1], points[i]);
        float widthScale = MathF.Min(scale.X, scale.Y);
        var color = Paint(line.Color);
        float along = 0;
        for (int i = 1; i < points.Length; i++)
        {
            var a = origin + points[i - 1] * scale;
            var b = origin + points[i] * scale;
            float segment = Vector2.Distance(points[i - 1], points[i]);
            float w0 = WidthAt(line, total, along) * widthScale;
            along += segment;
            float w1 = WidthAt(line, total, along) * widthScale;
            var d = b - a;
            float length = d.Length();
            if (length < 1e-4f) continue;
            var n = new Vector2(-d.Y, d.X) / length;
            var a0 = a + n * (w0 / 2); var a1 = a - n * (w0 / 2);
            var b0 = b + n * (w1 / 2); var b1 = b - n * (w1 / 2);
            Raylib.DrawTriangle(a0, a1, b1, color);
            Raylib.DrawTriangle(a0, b1, b0, color);
            // Round joints hide the notches between segments.
            if (i < points.Length - 1 && w1 > 2) Circle(b, w1 / 2, color);
        }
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
            record.Add(new Drawn(drawing ?? coverNode ?? Letterboxed, rect, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2),
                new Rgba(color.R, color.G, color.B, color.A), null, dimmerCount - nextDimmer));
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
        captureLoaded = false;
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
