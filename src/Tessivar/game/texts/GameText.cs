namespace Game;

/// <summary>
/// The stable name of every text the player reads: the key of each language's table
/// (<see cref="GameTexts"/>). A new text gets a name here and a line in each table; the tests
/// fail on a name a table lacks and on a text written outside the tables.
/// </summary>
public enum GameText : ushort
{
    None = 0,

    // ---- counts and lists ----
    /// <summary>A large count's unit: "{0}万" in Chinese; in English the thousands, millions and billions, split by '|'.</summary>
    CountUnits,
    /// <summary>Between the items of a list in running text.</summary>
    ListSeparator,

    // ---- languages, each called by its own name ----
    LanguageSimplified,
    LanguageTraditional,
    LanguageEnglish,

    // ---- the loading screen ----
    LoadingTitle,
    LoadingSubtitle,
    LoadingLine,
    GameName,

    // ---- the message dialog ----
    InfoTitle,
    InfoOk,

    // ---- the settings ----
    SettingsTitle,
    SettingsSound,
    SettingsDisplay,
    SettingsNotices,
    SettingsGame,
    SettingsMusic,
    SettingsEffects,
    SettingsMute,
    SettingsFullscreen,
    SettingsTextSize,
    TextSizeStandard,
    TextSizeLarge,
    TextSizeExtraLarge,
    SettingsLanguage,
    SettingsEnemy,
    SettingsEnemyTitle,
    SettingsEnemyUrgency,
    SettingsEnemySound,
    SettingsCloseAction,
    CloseActionAsk,
    CloseActionKeep,
    CloseActionClear,
    CloseActionAskHint,
    CloseActionKeepHint,
    SettingsExpeditionResult,
    ExpeditionResultDialog,
    ExpeditionResultNotice,
    ExpeditionResultFindsOnly,
    ExpeditionNoticeTitle,
    SettingsStats,
    SettingsSaves,
    SettingsKeys,
    SettingsAllKeys,
    SwitchOn,
    SwitchOff,
    SettingsKeyOpenSettings,
    SettingsKeyMute,
    SettingsKeyFullscreen,
    SettingsKeyClose,
    SettingsKeyFocus,
    SettingsKeyPress,
    SettingsSetAside,
    SettingsNotRead,
    SettingsNotSaved,

    // ---- the keys, as printed on them, and the key panel ----
    KeyCapS,
    KeyCapM,
    KeyCapF11,
    KeyCapEsc,
    KeyCapTab,
    KeyCapEnter,
    KeysTitle,
    KeysTabCap,
    KeysTab,
    KeysArrowsCap,
    KeysArrows,
    KeysEnterCap,
    KeysEnter,
    KeysDefaultCap,
    KeysDefault,
    KeysHoldCap,
    KeysHold,
    KeysDigitsCap,
    KeysDigits,
    KeysEsc,
    KeysS,
    KeysF11,
    KeysM,
    KeysF1Cap,
    KeysF1,

    // ---- the reminder before closing ----
    CloseReminderTitle,
    CloseReminderMessage,
    CloseReminderClears,
    CloseReminderNoMore,
    CloseReminderKeep,
    CloseReminderQuit,
    CloseReminderStay,

    // ---- a kept run: the notice it opens with, and its file when it cannot be used ----
    AwayTitle,
    AwayFor,
    AwayClockWentBack,
    AwayEnemyArrived,
    AwayEnemyWaiting,
    AwayNothingCameIn,
    AwayLevel,
    AwayTalent,
    AwayOk,
    /// <summary>The parts of a time away, and two of them together.</summary>
    DurationDays,
    DurationHours,
    DurationMinutes,
    DurationSeconds,
    DurationTwoParts,
    KeptRunSetAside,
    KeptRunFromBackup,
    KeptRunLeftInPlace,

    // ---- the quit dialog with progress unsaved ----
    QuitTitle,
    QuitRetry,
    QuitAnyway,
    QuitNotWritten,
    QuitStillNotWritten,
    QuitNothing,
    QuitOtherSettings,
    SavedCivilizationLevel,
    SavedTalentTotal,
    SavedTalentPool,
    SavedMathematics,
    SavedPhysics,
    SavedBiology,
    SavedEnergy,
    SavedCityLevel,
    SavedBaseLevel,
    SavedExplorationLevel,
    SavedElectricLevel,
    SavedSolarLevel,
    SavedBiologyLevel,
    SavedMagneticLevel,
    SavedIntelligenceLevel,
    SavedNuclearLevel,
    SavedKeptRun,

    // ---- the window of a copy refused its data folder ----
    FolderInUseTitle,
    FolderInUseMessage,
    FolderInUseQuit,
}
