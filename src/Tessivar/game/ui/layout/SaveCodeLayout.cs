/*
 * Builds the save code panel's node tree once and hands back the component that drives it. Build
 * lays out fixed positions inside the framed card, with Section and Hint drawing the headings and
 * wrapped explanations, and stores each control the panel later changes in a field. Both the
 * preview box and the whole panel are left inactive, so showing either is up to the caller or the
 * component.
 */
using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The save code panel: export above, import below, and the comparison an import waits on.</summary>
public static class SaveCodeLayout
{
    /// <summary>
    /// Looked up on each read, not stored once, so the text is whatever the lookup gives at that
    /// moment.
    /// </summary>
    public static string Title => GameTexts.Get(GameText.SaveTitle);
    public static string ExportHint => GameTexts.Get(GameText.SaveExportHint);
    public static string ImportHint => GameTexts.Get(GameText.SaveImportHint);

    private const float Left = 28, Width = UiTheme.CardWidth - 56;

    public static GameSaveCodePanel Build(Node root)
    {
        var frame = Ui.Frame(root, "GameSaveCodePanel", GameText.SaveTitle, MenuIcons.SaveCode, top: 70, height: 820);
        var card = frame.Card;
        var panel = new GameSaveCodePanel { btnClose = frame.Close };

        Section(card, "exportTitle", 84, GameText.SaveExport);
        Hint(card, "exportHint", 116, GameText.SaveExportHint);
        panel.btnExport = Ui.Button(card, "btnExport", (UiTheme.CardWidth - 300) / 2, 186, 300, 60, GameText.SaveExportButton);
        panel.exportTxt = Ui.Text(card, "exportTxt", Left, 256, Width, 84, "", UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);
        panel.exportTxt.Wrap = true;
        panel.exportTxt.VerticalAlign = 0;

        Section(card, "importTitle", 352, GameText.SaveImport);
        Hint(card, "importHint", 384, GameText.SaveImportHint);
        panel.btnImport = Ui.Button(card, "btnImport", (UiTheme.CardWidth - 300) / 2, 454, 300, 60, GameText.SaveImportButton);
        // The import button's own caption, found by its node name "txt", so the panel can reword
        // the button; renaming that child breaks this line.
        panel.importTxt = panel.btnImport.Node.Find("txt")!.GetComponent<Label>();

        // Reaches 8 beyond the text column on each side; it ends at 534 + 270 = 804, inside the
        // frame's height of 820. Everything below is placed relative to this box.
        var box = Ui.Panel(card, "preview", Left - 8, 534, Width + 16, 270, UiTheme.Background);
        box.Outline = UiTheme.Waiting;
        var p = box.Node;
        float col = (Width + 16) / 2;
        Ui.Text(p, "currentTitle", 0, 10, col, 28, GameText.SaveCurrent, UiTheme.TextSmall, color: UiTheme.TextMuted);
        Ui.Text(p, "codeTitle", col, 10, col, 28, GameText.SaveCode, UiTheme.TextSmall, color: UiTheme.Waiting);
        panel.currentLevel = Ui.Text(p, "currentLevel", 0, 40, col, 34, "", UiTheme.TextBody);
        panel.codeLevel = Ui.Text(p, "codeLevel", col, 40, col, 34, "", UiTheme.TextBody);
        // A name takes a second line where one does not hold it (the longest English names at the highest levels).
        panel.currentName = Ui.Text(p, "currentName", 0, 76, col, 40, "", UiTheme.TextBody, color: UiTheme.Gold);
        panel.codeName = Ui.Text(p, "codeName", col, 76, col, 40, "", UiTheme.TextBody, color: UiTheme.Gold);
        panel.currentName.Wrap = panel.codeName.Wrap = true;
        Ui.Panel(p, "divider", col - 1, 14, 2, 96, UiTheme.PanelEdge, 1);
        Ui.Text(p, "note", 10, 118, Width - 4, 56, GameText.SaveNote,
            UiTheme.TextSmall, color: UiTheme.TextMuted).Wrap = true;
        panel.btnConfirm = Ui.Button(p, "btnConfirm", 16, 188, 230, 64, GameText.SaveLoad, UiTheme.Waiting);
        // Cancel, not confirm, is the default button. Its x leaves 16 to the box's right edge,
        // matching confirm's 16 on the left.
        panel.btnCancel = Ui.Default(Ui.Button(p, "btnCancel", Width + 16 - 16 - 180, 188, 180, 64, GameText.SaveCancel, UiTheme.Close));
        p.SetActive(false);
        panel.preview = p;

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    private static void Section(Node card, string name, float y, GameText text) =>
        Ui.Text(card, name, Left, y, Width, 30, text, UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);

    /// <summary>
    /// The height of 60 leaves 10 before the button below: 116 + 60 = 176 against 186, and 384 + 60
    /// = 444 against 454.
    /// </summary>
    private static void Hint(Node card, string name, float y, GameText text) =>
        Ui.Text(card, name, Left, y, Width, 60, text, UiTheme.TextBody, TextAlign.Left).Wrap = true;
}
