using System.Numerics;
using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>Small builders the layout modules share; positions are relative to the parent.</summary>
public static class Ui
{
    public static Node Node(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    public static Image Panel(Node parent, string name, float x, float y, float w, float h, Rgba color, float radius = UiTheme.Radius)
    {
        var img = Node(parent, name, x, y, w, h).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Label Text(Node parent, string name, float x, float y, float w, float h, string text,
        float size = UiTheme.TextBody, TextAlign align = TextAlign.Center, Rgba? color = null)
    {
        var label = Node(parent, name, x, y, w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Align = align;
        label.Color = color ?? UiTheme.Text;
        return label;
    }

    /// <summary>A label showing a text of the table, which follows a change of language by itself.</summary>
    public static Label Text(Node parent, string name, float x, float y, float w, float h, GameText text,
        float size = UiTheme.TextBody, TextAlign align = TextAlign.Center, Rgba? color = null)
    {
        var label = Text(parent, name, x, y, w, h, "", size, align, color);
        GameTexts.Show(label, text);
        return label;
    }

    /// <summary>Room a button keeps at each side of its caption, so a grown caption never touches its edge.</summary>
    public const float CaptionInset = 4;

    /// <summary>A button with its caption in a child label named "txt".</summary>
    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption,
        Rgba? color = null, float size = UiTheme.TextBody)
    {
        var n = Node(parent, name, x, y, w, h);
        var b = n.AddComponent<Button>();
        b.Color = color ?? UiTheme.Accent;
        b.CornerRadius = UiTheme.Radius;
        float inset = MathF.Min(CaptionInset, w / 8);
        Text(n, "txt", inset, 0, w - 2 * inset, h, caption, size, color: UiTheme.CaptionOn(b.Color));
        return b;
    }

    /// <summary>A button whose caption is a text of the table.</summary>
    public static Button Button(Node parent, string name, float x, float y, float w, float h, GameText caption,
        Rgba? color = null, float size = UiTheme.TextBody)
    {
        var b = Button(parent, name, x, y, w, h, "", color, size);
        GameTexts.Show(b.Node.Find("txt")?.GetComponent<Label>(), caption);
        return b;
    }

    public static Slider Slider(Node parent, string name, float x, float y, float w, float h)
    {
        var s = Node(parent, name, x, y, w, h).AddComponent<Slider>();
        s.Track = UiTheme.Track;
        s.Fill = UiTheme.Fill;
        return s;
    }

    /// <summary>A drawn icon (<see cref="GameIcons"/>), square, letting presses through.</summary>
    public static VectorImage Icon(Node parent, string name, float x, float y, float size, Shape[] shapes)
    {
        var icon = Node(parent, name, x, y, size, size).AddComponent<VectorImage>();
        icon.Shapes = shapes;
        return icon;
    }

    /// <summary>A panel's close button: a "×" the Escape key also presses (<see cref="Engine.Button.IsCancel"/>).</summary>
    public static Button CloseButton(Node parent, string name, float x, float y, float size = 56)
    {
        var b = Button(parent, name, x, y, size, size, "×", UiTheme.Close, UiTheme.TextTitle);
        b.IsCancel = true;
        return b;
    }

    /// <summary>
    /// Makes <paramref name="button"/> its dialog's default, the one Enter and Space press with
    /// nothing focused (<see cref="Engine.Button.IsDefault"/>): the safe way on, never a restart.
    /// The Enter key's arrow at its right end says so.
    /// </summary>
    public static Button Default(Button button)
    {
        button.IsDefault = true;
        var size = button.Node.Size;
        float mark = MathF.Min(22, size.Y - 16);
        var ink = button.Node.Find("txt")?.GetComponent<Label>()?.Color ?? UiTheme.Text;
        Icon(button.Node, "enterMark", size.X - mark - 10, (size.Y - mark) / 2, mark, MenuIcons.EnterKeyIn(ink));
        // The caption stays centred, clear of the mark on both sides, however the text size grows it.
        if (button.Node.Find("txt") is { } caption && caption.Position.X == CaptionInset)
        {
            float clear = mark + 14;
            caption.Position = new System.Numerics.Vector2(clear, caption.Position.Y);
            caption.Size = new System.Numerics.Vector2(size.X - 2 * clear, caption.Size.Y);
        }
        return button;
    }

    /// <summary>
    /// A node over the whole canvas whose dimmer keeps presses from what lies beneath, and on it a
    /// card outlined in <paramref name="edge"/>; returns the dimmer's node and the card.
    /// </summary>
    public static (Node Root, Image Card) DimmedCard(Node parent, string name, float x, float y, float w, float h,
        Rgba edge, Rgba? dim = null, string cardName = "card")
    {
        var root = Node(parent, name, 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        root.AddComponent<Image>().Color = dim ?? UiTheme.Dim;
        var card = Panel(root, cardName, x, y, w, h, UiTheme.Panel);
        card.Outline = edge;
        return (root, card);
    }

    /// <summary>
    /// The frame every panel shares: a dimmer over the whole canvas that keeps presses from what
    /// lies beneath, a card with the panel's icon and title, and the close button at its top right.
    /// The panel's own widgets go under <see cref="PanelFrame.Card"/>, in card coordinates.
    /// </summary>
    public static PanelFrame Frame(Node parent, string name, GameText title, Shape[] icon, float top = 80, float height = 800)
    {
        var frame = Frame(parent, name, "", icon, top, height);
        GameTexts.Show(frame.Card.Find("title")?.GetComponent<Label>(), title);
        return frame;
    }

    /// <inheritdoc cref="Frame(Node, string, GameText, Shape[], float, float)"/>
    public static PanelFrame Frame(Node parent, string name, string title, Shape[] icon, float top = 80, float height = 800)
    {
        var (root, cardImage) = DimmedCard(parent, name, UiTheme.CardX, top, UiTheme.CardWidth, height, UiTheme.PanelEdge);
        var card = cardImage.Node;
        Icon(card, "icon", 20, 14, 52, icon);
        Text(card, "title", 84, 14, UiTheme.CardWidth - 170, 52, title, UiTheme.TextTitle, TextAlign.Left);
        var close = CloseButton(card, "btnClose", UiTheme.CardWidth - 70, 12);
        return new PanelFrame(root, card, close);
    }

    /// <summary>
    /// A dialog: a dimmer over the whole canvas that keeps presses from what lies beneath, a box
    /// outlined in <paramref name="edge"/>, its title, and a wrapped message of
    /// <paramref name="textHeight"/> under the title. The dialog's buttons go on the returned node.
    /// </summary>
    public static (Node Node, Label Txt) Dialog(Node parent, string name, float x, float y, float w, float h,
        GameText title, Rgba titleColor, Rgba edge, float textHeight)
    {
        var (node, _) = DimmedCard(parent, name, x, y, w, h, edge, cardName: "bg");
        Text(node, "title", x, y + 15, w, 40, title, UiTheme.TextTitle, color: titleColor);
        var txt = Text(node, "txt", x + 30, y + 65, w - 60, textHeight, "", UiTheme.TextBody);
        txt.Wrap = true;
        return (node, txt);
    }

    /// <summary>
    /// The not-built overlay of a facility: outlined, hiding and blocking what it covers, saying
    /// "未修建" with a hint beneath, both above the middle. The build button is placed after it, so
    /// it sits on top, from about 4 below the middle.
    /// </summary>
    public static Node NotBuilt(Node parent, string name, float x, float y, float w, float h, GameText hint)
    {
        var mask = Panel(parent, name, x, y, w, h, UiTheme.NotBuilt);
        mask.Outline = UiTheme.Accent;
        float top = h / 2 - 100;
        Text(mask.Node, "txt", 0, top, w, 40, GameText.NotBuilt, UiTheme.TextTitle, color: UiTheme.TextMuted);
        Text(mask.Node, "hint", 0, top + 42, w, 30, hint, UiTheme.TextSmall, color: UiTheme.TextMuted);
        return mask.Node;
    }
}

/// <summary>What <see cref="Ui.Frame"/> builds.</summary>
public readonly record struct PanelFrame(Node Root, Node Card, Button Close);
