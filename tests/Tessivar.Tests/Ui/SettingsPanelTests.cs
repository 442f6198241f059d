/*
 * Drives the settings panel by clicks and keys in a headless host, then checks the result in three
 * places: the labels on screen, the manager's settings and the settings file. Row turns a row's
 * name into a scene path and brings its page up, and the tests append the control's name to that
 * path. The temporary folder belongs to the test and not to a host, so a second host on it stands
 * for the next start of the game. Changes are written after a delay or when the panel closes, so a
 * test lets time run or presses Escape before it reads the file.
 */
using System.Text;
using Game;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Headless;
using Tessivar.Tests.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The settings panel through the real scene: opened by the gear and its key, every control by clicks, kept in its own file.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private const string Panel = "GameSettingsPanel";
    private const string Rows = Panel + "/card";

    // A row by its name, on whichever page holds it: that page's tab is pressed first if another page is up.
    private static string Row(HeadlessHost host, string name)
    {
        // The panel must already be open, because a tab may have to be clicked. That click is a
        // side effect: a path returned earlier can lie on a hidden page after a later call for a
        // row elsewhere.
        for (int i = 0; i < SettingsLayout.Pages.Length; i++)
        {
            string page = $"{Rows}/{SettingsLayout.Pages[i].Page}";
            // The search goes by the tree and not by what is visible, so rows on hidden pages, and
            // rows that are themselves hidden, are found too.
            if (host.Scene.Root.Find($"{page}/{name}") == null) continue;
            if (!host.Shown(page)) Assert.NotNull(host.Click($"{Rows}/tabs/tab{i}"));
            return $"{page}/{name}";
        }
        // A misspelt row name fails here by name instead of later as a click that hits nothing.
        throw new InvalidOperationException($"no settings row {name}");
    }

    /// <summary>
    /// Made once per test instance and handed to every host the test starts, which is what lets
    /// settings survive from one host to the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessivar-settings-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test whose checks have passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Host() => new(options: new HeadlessOptions { DataDir = folder });

    private string SettingsPath => Path.Combine(folder, GameSettings.FileName);

    /// <summary>
    /// Looked up at each use and not stored, so after a second host boots it gives that host's
    /// manager. Use it only after Boot.
    /// </summary>
    private static GameSettingsManager Manager => GameSettingsManager.Instance!;

    // Clicks a slider at a fraction of its width, as the mouse would.
    private static void ClickSlider(HeadlessHost host, string path, float fraction)
    {
        // Aims at half the slider's height. With a left edge at 100 and a width of 200, a fraction
        // of 0.25 clicks at x = 150.
        var (min, size) = host.Find(path).WorldRect();
        host.ClickAt(new System.Numerics.Vector2(min.X + fraction * size.X, min.Y + size.Y / 2));
    }

    [Fact]
    public void The_gear_and_the_S_key_open_the_panel_and_Escape_closes_it()
    {
        using var host = Host();
        host.Boot();
        Assert.False(host.Shown(Panel));
        Assert.NotNull(host.Click("GameMainUiPanel/btnSettings"));
        Assert.True(host.Shown(Panel));
        Assert.NotNull(host.Press(Key.Escape));
        Assert.False(host.Shown(Panel));
        host.RunFor(600); // a key presses only what has been on screen a moment
        Assert.NotNull(host.Press(Key.S));
        Assert.True(host.Shown(Panel));
        Assert.Equal(("80", "80"), (host.Text($"{Row(host, "music")}/val"), host.Text($"{Row(host, "effects")}/val")));
        Assert.False(File.Exists(SettingsPath)); // nothing changed, nothing written
    }

    [Fact]
    public void The_volumes_are_heard_at_once_and_mute_silences_both_sources()
    {
        using var host = Host();
        host.Boot();
        var audio = GameAudioManager.Instance!;
        host.Click("GameMainUiPanel/btnSettings");

        // Row runs before the click is aimed, so the slider's page is up by the time its rectangle
        // is measured.
        ClickSlider(host, $"{Row(host, "music")}/Slider", 0.25f);
        ClickSlider(host, $"{Row(host, "effects")}/Slider", 0.6f);
        Assert.Equal(("25", "60"), (host.Text($"{Row(host, "music")}/val"), host.Text($"{Row(host, "effects")}/val")));
        // The label shows whole percents and the audio source takes the same number over 100: a
        // click at 0.25 reads "25" and plays at 0.25.
        Assert.Equal((0.25f, 0.6f), (audio.bgSource!.Volume, audio.comSource!.Volume));

        Assert.NotNull(host.Click($"{Row(host, "mute")}/btn"));
        Assert.Equal(GameSettingsPanel.On, host.Text($"{Row(host, "mute")}/btn/txt"));
        // Mute takes the sources to 0 without touching the chosen volumes, which is why the second
        // press can bring back 0.25 and 0.6.
        Assert.Equal((0f, 0f), (audio.bgSource.Volume, audio.comSource.Volume));
        Assert.NotNull(host.Click($"{Row(host, "mute")}/btn"));
        Assert.Equal((0.25f, 0.6f), (audio.bgSource.Volume, audio.comSource.Volume));

        // The steps beside each slider, for the keyboard too: 5 at a press, held between 0 and 100.
        Assert.NotNull(host.Click($"{Row(host, "music")}/btnUp"));
        Assert.Equal(("30", 0.3f), (host.Text($"{Row(host, "music")}/val"), audio.bgSource.Volume));
        // The slider has to follow the buttons too, or its handle would disagree with the label.
        // It is compared to four decimals because it holds a float.
        Assert.Equal(0.3f, host.Find($"{Row(host, "music")}/Slider").GetComponent<Slider>()!.Value, 4);
        // From 60, eight presses reach 100 and the other six must change nothing. Going down,
        // twenty presses reach 0 and the twenty-first tests the lower end.
        for (int i = 0; i < 14; i++) host.Click($"{Row(host, "effects")}/btnUp");
        Assert.Equal("100", host.Text($"{Row(host, "effects")}/val"));
        for (int i = 0; i < 21; i++) host.Click($"{Row(host, "effects")}/btnDown");
        Assert.Equal(("0", 0f), (host.Text($"{Row(host, "effects")}/val"), audio.comSource.Volume));
    }

    [Fact]
    public void The_tabs_show_one_page_at_a_time_lit_as_chosen_and_the_last_one_chosen_is_up_when_the_panel_opens_again()
    {
        using var host = Host();
        host.Boot();
        host.Click("GameMainUiPanel/btnSettings");
        var panel = host.Find(Panel).GetComponent<GameSettingsPanel>()!;
        // Runs from the last tab to the first, so page 0 is up at the end and the click on tab 2
        // below is a real change of page.
        for (int i = SettingsLayout.Pages.Length - 1; i >= 0; i--)
        {
            Assert.Same(panel.tabButtons![i], host.Click($"{Rows}/tabs/tab{i}"));
            Assert.Equal(GameTexts.Get(SettingsLayout.Pages[i].Tab), host.Text($"{Rows}/tabs/tab{i}/txt"));
            // Every page is checked after each click, so a page left visible under the chosen one,
            // or a second lit tab, is caught.
            for (int j = 0; j < SettingsLayout.Pages.Length; j++)
            {
                Assert.Equal(i == j, host.Shown($"{Rows}/{SettingsLayout.Pages[j].Page}"));
                Assert.Equal(i == j ? panel.onColor : panel.offColor, panel.tabButtons[j].Color);
            }
        }
        Assert.NotNull(host.Click($"{Rows}/tabs/tab2"));
        host.Press(Key.Escape);
        Assert.False(host.Shown(Panel));
        host.Click("GameMainUiPanel/btnSettings");
        // Page 2 was up when the panel closed. Checking that page 0 is hidden as well rules out a
        // panel that goes back to its first page.
        Assert.True(host.Shown($"{Rows}/{SettingsLayout.Pages[2].Page}/enemySound"));
        Assert.False(host.Shown($"{Rows}/{SettingsLayout.Pages[0].Page}"));
    }

    [Fact]
    public void Each_switch_flips_its_setting_and_what_was_set_comes_back_at_the_next_start()
    {
        using (var host = Host())
        {
            host.Boot();
            host.Click("GameMainUiPanel/btnSettings");
            // Three switches start on, mute starts off.
            foreach (string row in new[] { "enemyTitle", "enemyUrgency", "enemySound", "mute" })
            {
                string at = Row(host, row);
                // The label is compared with its own earlier text, so one loop serves the switches
                // that start on and the one that starts off.
                string before = host.Text($"{at}/btn/txt");
                Assert.NotNull(host.Click($"{at}/btn"));
                Assert.NotEqual(before, host.Text($"{at}/btn/txt"));
            }
            // What closing does starts at asking and steps through keeping to clearing, which switches the reminder off.
            string close = Row(host, "closeAction"), hint = Row(host, "closeActionHint");
            Assert.Equal(("每次询问", "有要清空的进度时先问你"), (host.Text($"{close}/btn/txt"), host.Text(hint)));
            Assert.NotNull(host.Click($"{close}/btn"));
            Assert.Equal((CloseAction.Keep, "保留本局"), (Manager.Settings.CloseAction, host.Text($"{close}/btn/txt")));
            Assert.NotNull(host.Click($"{close}/btn"));
            Assert.Equal(("清空", GameTexts.Get(GameText.CloseReminderClears)), (host.Text($"{close}/btn/txt"), host.Text(hint)));
            // This may turn the page, so the closeAction and hint paths are not used again after
            // it.
            ClickSlider(host, $"{Row(host, "music")}/Slider", 0.4f);
            // CloseReminder has no click of its own here; it is off because the closing choice was
            // stepped to clearing.
            Assert.False(Manager.Settings.EnemyTitle || Manager.Settings.EnemyUrgency || Manager.Settings.EnemySound || Manager.Settings.CloseReminder);
            Assert.True(Manager.Settings.Muted);

            // Full screen is read from the manager and not from Settings, so it is not among the
            // values compared after the restart.
            Assert.False(Manager.Fullscreen);
            Assert.NotNull(host.Click($"{Row(host, "fullscreen")}/btn"));
            Assert.True(Manager.Fullscreen); // the window follows it and keeps it in its own file

            // Written shortly after the last change, not at every one.
            Assert.False(File.Exists(SettingsPath));
            host.RunFor(600);
            Assert.True(File.Exists(SettingsPath));
        }
        using (var host = Host())
        {
            host.Boot();
            var s = Manager.Settings;
            // The 40 is the slider click at 0.4 and the 80 is the untouched default; the rest are
            // the switches as they were left. All of it can reach this second host only through
            // the file.
            Assert.Equal((40, 80, true, false, false, false, false),
                (s.MusicVolume, s.EffectsVolume, s.Muted, s.EnemyTitle, s.EnemyUrgency, s.EnemySound, s.CloseReminder));
            Assert.True(Manager.FoundOnDisk);
            host.Click("GameMainUiPanel/btnSettings");
            Assert.Equal(("40", GameSettingsPanel.On, "清空"),
                (host.Text($"{Row(host, "music")}/val"), host.Text($"{Row(host, "mute")}/btn/txt"), host.Text($"{Row(host, "closeAction")}/btn/txt")));
        }
    }

    [Fact]
    public void The_text_size_is_chosen_by_its_buttons_drawn_at_once_and_kept_for_the_next_start()
    {
        using (var host = Host())
        {
            host.Boot();
            Assert.Equal(1f, host.Scene.TextScale);
            host.Click("GameMainUiPanel/btnSettings");
            string row = Row(host, "textSize");
            Assert.Equal(GameSettingsPanel.TextSizeNames.Select(GameTexts.Get), Enumerable.Range(0, 3).Select(i => host.Text($"{row}/btn{i}/txt")));
            // Read after Row, whose tab press could itself count as a visible change.
            long before = host.Scene.VisibleChangeCount;
            Assert.NotNull(host.Click($"{row}/btn2"));
            // Every label follows in the frame the click is drawn in: the scene's scale, a change to draw.
            Assert.Equal((TextSize.ExtraLarge, 1.3f), (Manager.Settings.TextSize, host.Scene.TextScale));
            Assert.True(host.Scene.VisibleChangeCount > before);
            // The chosen one is lit as a switch that is on, the others as one that is off.
            var panel = host.Find(Panel).GetComponent<GameSettingsPanel>()!;
            Assert.Equal([panel.offColor, panel.offColor, panel.onColor],
                Enumerable.Range(0, 3).Select(i => host.Find($"{row}/btn{i}").GetComponent<Button>()!.Color));
            Assert.NotNull(host.Click($"{row}/btn1"));
            // The three buttons stand for scales 1, 1.15 and 1.3. Choosing the middle one last
            // leaves a value that is neither the default nor the first one chosen.
            Assert.Equal(1.15f, host.Scene.TextScale);
            host.Press(Key.Escape);
        }
        // Escape has written the change, so the file can be read without waiting for the delay.
        Assert.Equal(TextSize.Large, GameSettings.Parse(File.ReadAllBytes(SettingsPath))!.TextSize);
        using (var host = Host())
        {
            host.Boot();
            Assert.Equal((TextSize.Large, 1.15f), (Manager.Settings.TextSize, host.Scene.TextScale));
        }
    }

    [Fact]
    public void Where_the_window_cannot_ask_for_attention_its_switch_is_not_shown_and_the_rows_close_up()
    {
        using var host = Host();
        host.Boot();
        host.Click("GameMainUiPanel/btnSettings");
        var urgency = host.Find($"{Row(host, "enemyUrgency")}");
        // Both heights are taken while every row is shown. With the urgency row hidden the sound
        // row must stand at urgencyY, and once it is back, at soundY again.
        float urgencyY = urgency.Position.Y, soundY = host.Find($"{Row(host, "enemySound")}").Position.Y;
        host.Press(Key.Escape);

        // Changed while the panel is closed, so what is checked is the layout made at the next
        // opening.
        Manager.CanAskAttention = false;
        host.RunFor(600);
        host.Click("GameMainUiPanel/btnSettings");
        // The row is still in the tree, or Row would throw; it only has to be hidden.
        Assert.False(host.Shown($"{Row(host, "enemyUrgency")}"));
        Assert.Equal(urgencyY, host.Find($"{Row(host, "enemySound")}").Position.Y);
        // Moving rows could push labels out of place, so the scene is also checked for text faults
        // against the bundled font.
        var font = Tessivar.Desktop.Text.OpenTypeFont.Read(Tessivar.Desktop.BundledFont.Load());
        Assert.Empty(new TextFit(font, 1).Faults(host.Scene));
        host.Press(Key.Escape);

        Manager.CanAskAttention = true;
        host.RunFor(600);
        host.Click("GameMainUiPanel/btnSettings");
        Assert.True(host.Shown($"{Row(host, "enemyUrgency")}/btn"));
        Assert.Equal(soundY, host.Find($"{Row(host, "enemySound")}").Position.Y);
    }

    [Fact]
    public void Closing_the_panel_writes_a_pending_change_at_once()
    {
        using var host = Host();
        host.Boot();
        host.Click("GameMainUiPanel/btnSettings");
        ClickSlider(host, $"{Row(host, "effects")}/Slider", 0.1f);
        // No time is run between the click and Escape, so the write that follows comes from
        // closing the panel and not from the delay.
        Assert.True(Manager.HasPendingWrite);
        host.Press(Key.Escape);
        Assert.False(Manager.HasPendingWrite);
        Assert.Equal(10, GameSettings.Parse(File.ReadAllBytes(SettingsPath))!.EffectsVolume);
    }

    public static TheoryData<string> Spoilt => new()
    {
        "not json",
        "[1, 2]",
        """{"musicVolume": 101}""",
        """{"effectsVolume": -1}""",
        """{"musicVolume": 50.5}""",
        """{"muted": "yes"}""",
        """{"closeReminder": 1}""",
        """{"textSize": "huge"}""",
        """{"textSize": 2}""",
        """{"textSize": "\ud800"}""",
        """{"language": "fr"}""",
        """{"language": 1}""",
        """{"expeditionResult": "toast"}""",
        """{"expeditionResult": 1}""",
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_file_gives_the_defaults_with_a_warning_is_kept_aside_and_is_written_afresh_at_the_next_change(string text)
    {
        File.WriteAllText(SettingsPath, text);
        using var host = Host();
        host.ExpectError("settings in");
        host.Boot();
        // The two are separate objects, so this compares values: no setting from the spoilt file
        // may have been kept.
        Assert.Equal(new GameSettings(), Manager.Settings);
        Assert.False(Manager.FoundOnDisk);
        Assert.Contains(host.Env.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("settings in") && l.Line.Contains("unreadable"));
        // The file set aside must still hold the player's text exactly, and there must be just one
        // such file.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "settings.corrupt-*.json"))));
        Assert.Equal(GameSettingsManager.SetAsideText + "\n" + folder, host.Text("GameInfoPanel/txt"));
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click($"{Row(host, "enemySound")}/btn"));
        host.Press(Key.Escape);
        // The switch is on by default, so a single click has to give false in the new file.
        Assert.False(GameSettings.Parse(File.ReadAllBytes(SettingsPath))!.EnemySound);
    }

    [Fact]
    public void A_settings_file_that_is_a_link_is_not_followed()
    {
        // Creating symbolic links on Windows needs a special privilege, so there the test ends
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string elsewhere = Path.Combine(folder, "elsewhere.json");
        // The target is a valid settings file with volume 3, so the default 80 below can only mean
        // that the link was not read through.
        File.WriteAllText(elsewhere, """{"musicVolume": 3}""");
        File.CreateSymbolicLink(SettingsPath, elsewhere);
        using var host = Host();
        host.ExpectError("symbolic link");
        host.Boot();
        Assert.Equal(80, Manager.Settings.MusicVolume);
        Assert.Contains(host.Env.Lines, l => l.Line.Contains("symbolic link"));
    }

    public static TheoryData<string> NotSettings => new() { HostileFiles.Folder, HostileFiles.Link, HostileFiles.Fifo, "over 64 KB" };

    [Theory]
    [MemberData(nameof(NotSettings))]
    public void What_is_not_a_settings_file_is_set_aside_the_file_made_anew_the_player_told_once_and_recorded(string kind)
    {
        string? outside = kind == "over 64 KB" ? null : HostileFiles.Make(kind, SettingsPath, """{"musicVolume": 3}""");
        // The JSON is valid and the 70,000 spaces after it are harmless, so size is the sole
        // reason to refuse it: 64 KB is 65,536 bytes.
        if (kind == "over 64 KB") File.WriteAllText(SettingsPath, """{"musicVolume": 3}""" + new string(' ', 70_000));
        using var host = Host();
        host.ExpectError("settings not read");
        host.Boot();
        Assert.Equal(new GameSettings(), Manager.Settings);
        Assert.Equal(GameSettingsManager.SetAsideText + "\n" + folder, host.Text("GameInfoPanel/txt"));
        // Looks for entries of any kind, because what was set aside may be a folder, a link or a
        // pipe and not a regular file.
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder, "settings.corrupt-*"));
        Assert.Contains(host.Env.Caught, c => c.Contains("settings not read") && c.Contains(aside));
        // Made anew at once: a regular file with the defaults, which takes the next change.
        Assert.Equal(new GameSettings(), GameSettings.Parse(File.ReadAllBytes(SettingsPath)));
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click($"{Row(host, "enemySound")}/btn"));
        host.Press(Key.Escape);
        Assert.False(GameSettings.Parse(File.ReadAllBytes(SettingsPath))!.EnemySound);
        Assert.False(host.Shown("GameInfoPanel"));
        // Where Make gave a path outside, its content must be unchanged: neither making the file
        // anew nor saving the switch may have written through to it.
        if (outside != null) Assert.Equal("""{"musicVolume": 3}""", File.ReadAllText(outside));
    }

    [Fact]
    public void Problems_found_at_start_are_told_one_after_the_other_the_saves_first()
    {
        File.WriteAllText(Path.Combine(folder, PreferencesStore.FileName), "{ cut sh");
        // A folder at the settings name makes a second, separate problem in the same start, so two
        // messages wait for the one dialog.
        Directory.CreateDirectory(SettingsPath);
        using var host = Host();
        host.ExpectError("could not be read");
        host.ExpectError("reading the save");
        host.ExpectError("settings not read");
        host.Boot();
        Assert.StartsWith("存档无法读取", host.Text("GameInfoPanel/txt"));
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
        // The next message comes up in a frame after the first is closed, so a frame has to run
        // before the text is read.
        host.Frame();
        Assert.Equal(GameSettingsManager.SetAsideText + "\n" + folder, host.Text("GameInfoPanel/txt"));
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
        host.Frame();
        Assert.False(host.Shown("GameInfoPanel"));
    }

    [Fact]
    public void A_folder_made_at_the_settings_name_during_play_is_set_aside_and_the_change_kept()
    {
        using var host = Host();
        host.ExpectError("is a folder, not settings");
        host.Boot();
        // Made after Boot, so the start finds nothing wrong and the first to meet the folder is
        // the save made on closing the panel.
        HostileFiles.Make(HostileFiles.Folder, SettingsPath);
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click($"{Row(host, "enemySound")}/btn"));
        host.Press(Key.Escape);
        Assert.False(GameSettings.Parse(File.ReadAllBytes(SettingsPath))!.EnemySound);
        // keep.txt lies inside the folder that Make builds; finding it again shows that the folder
        // was moved with its contents and not emptied or deleted.
        Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(folder, "settings.corrupt-*")), "keep.txt")));
        Assert.Contains(host.Env.Caught, c => c.Contains("is a folder, not settings"));
    }

    [UnwritableFolderFact]
    public void Changes_the_folder_refuses_are_told_once_and_recorded_each_time()
    {
        using var host = Host();
        host.ExpectError("settings not saved");
        host.Boot();
        // Locked only after Boot, and declared after the host so that it is disposed first: the
        // folder is writable again before the host closes and Dispose deletes it.
        using var locked = UnwritableFolder.Make(folder);
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click($"{Row(host, "enemySound")}/btn"));
        host.Press(Key.Escape);
        Assert.Equal(GameSettingsManager.NotSavedText + "\n" + folder, host.Text("GameInfoPanel/txt"));
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));

        host.Click("GameMainUiPanel/btnSettings");
        // This click turns the switch back, which is a new change and so a second refused write.
        // The dialog stays away, but the record count below goes to 2.
        Assert.NotNull(host.Click($"{Row(host, "enemySound")}/btn"));
        host.Press(Key.Escape);
        Assert.False(host.Shown("GameInfoPanel")); // once a run
        Assert.Equal(2, host.Env.Caught.Count(c => c.Contains("settings not saved")));
    }

    [Fact]
    public void The_files_written_are_whole_json_with_every_setting()
    {
        // The values differ from the defaults, so a field that Save or Parse dropped would break
        // the comparison. The 0 also covers the lowest volume allowed.
        var s = new GameSettings
        {
            MusicVolume = 7, EffectsVolume = 0, Muted = true, EnemyUrgency = false, TextSize = TextSize.Large,
            ExpeditionResult = ExpeditionResultShown.FindsOnly, Language = GameLanguage.Traditional,
        };
        Assert.True(s.Save(folder));
        Assert.Equal(s, GameSettings.Parse(File.ReadAllBytes(SettingsPath)));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(SettingsPath));
        // The list includes settings left at their defaults, such as enemyTitle, so the file must
        // name every setting and not just the changed ones.
        foreach (string key in new[] { "musicVolume", "effectsVolume", "muted", "enemyTitle", "enemyUrgency", "enemySound", "closeReminder", "textSize", "expeditionResult", "language" })
            Assert.Contains($"\"{key}\"", text);
        // Choices are stored as words and not as numbers, in keeping with a numeric textSize being
        // refused as spoilt.
        Assert.Contains("\"large\"", text);
        Assert.Contains("\"findsOnly\"", text);
        Assert.Contains("\"zh-Hant\"", text);
    }

    [Fact]
    public void The_entries_open_the_statistics_and_the_save_code_panels_above_the_settings()
    {
        using var host = Host();
        host.Boot();
        host.Click("GameMainUiPanel/btnSettings");
        // Row finds any named child of a page, so it serves these plain buttons as well, and the
        // path it returns is clicked directly.
        Assert.NotNull(host.Click($"{Row(host, "btnStats")}"));
        Assert.True(host.Shown("GameStatsPanel"));
        Assert.NotNull(host.Press(Key.Escape)); // the topmost first
        Assert.True(host.Shown(Panel) && !host.Shown("GameStatsPanel"));
        Assert.NotNull(host.Click($"{Row(host, "btnSaves")}"));
        Assert.True(host.Shown("GameSaveCodePanel"));
        host.Press(Key.Escape);

        // Every key the game has, as the key panel lists them, one click away.
        Assert.NotNull(host.Click($"{Row(host, "btnKeys")}"));
        const string keys = "GameKeysPanel/panel";
        Assert.True(host.Shown(keys));
        // Compares texts in order, so row i of the key panel must describe entry i of
        // GameKeys.All. A key added there needs its row too.
        Assert.Equal(GameKeys.All.Select(k => GameTexts.Get(k.Does)), GameKeys.All.Select((_, i) => host.Text($"{keys}/card/row{i}/does")));
        Assert.NotNull(host.Press(Key.Escape));
        Assert.True(host.Shown(Panel) && !host.Shown(keys));
    }
}
