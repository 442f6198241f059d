using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The key panel: one line per key, the key drawn as a keycap on the left, what it does on the right.</summary>
public static class KeysPanelLayout
{
    public const string Name = "GameKeysPanel";

    private const float RowTop = 86, RowStep = 60, CapWidth = 190;

    public static GameKeysPanel Build(Node root)
    {
        // The holder draws nothing and takes no press; only the panel under it does, when shown.
        var holder = Ui.Node(root, Name, 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        var keys = GameKeys.All;
        float height = RowTop + keys.Count * RowStep + 20;
        var frame = Ui.Frame(holder, "panel", GameText.KeysTitle, GameIcons.Keyboard, top: (UiTheme.Canvas.Y - height) / 2, height: height);
        for (int i = 0; i < keys.Count; i++)
        {
            var row = Ui.Node(frame.Card, $"row{i}", 24, RowTop + i * RowStep, UiTheme.CardWidth - 48, RowStep - 10);
            var cap = Ui.Panel(row, "cap", 0, 0, CapWidth, RowStep - 10, UiTheme.Background, 8);
            cap.Outline = UiTheme.PanelEdge;
            cap.BlocksInput = false;
            Ui.Text(cap.Node, "keys", 0, 0, CapWidth, RowStep - 10, keys[i].Keys, UiTheme.TextSmall, color: UiTheme.Gold);
            float doesX = CapWidth + 16;
            if (keys[i].ShowsMark)
            {
                const float mark = 24;
                var icon = Ui.Panel(row, "mark", doesX, (RowStep - 10 - 34) / 2, 34, 34, UiTheme.Accent, 6);
                icon.BlocksInput = false;
                Ui.Icon(icon.Node, "icon", (34 - mark) / 2, (34 - mark) / 2, mark, MenuIcons.EnterKey);
                doesX += 44;
            }
            // Two lines where one would not hold it.
            Ui.Text(row, "does", doesX, 0, UiTheme.CardWidth - 48 - doesX, RowStep - 10, keys[i].Does,
                    UiTheme.TextBody, TextAlign.Left).Wrap = true;
        }
        var panel = new GameKeysPanel { panel = frame.Root, btnClose = frame.Close };
        holder.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }
}
