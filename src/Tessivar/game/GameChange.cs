namespace Game;

/// <summary>What a change notice of the session (<see cref="GameSession.Changed"/>) is about.</summary>
[Flags]
public enum GameChange
{
    None = 0,

    /// <summary>The city's figures and buttons: talent, allocations, development started.</summary>
    City = 1 << 0,

    /// <summary>Development moved on: the city's bar.</summary>
    Development = 1 << 1,

    /// <summary>The main screen's name, entries and the base's workshops.</summary>
    Main = 1 << 2,

    /// <summary>The civilization went up a level: its notice.</summary>
    LevelUp = 1 << 3,

    /// <summary>Everything of the last game is cleared (a restart, an import): screens close and forget it.</summary>
    Cleared = 1 << 4,

    /// <summary>A new game begins after a restart: the main screen starts it.</summary>
    NewGame = 1 << 5,

    /// <summary>The enemy has arrived: the battle screen opens.</summary>
    EnemyArrived = 1 << 6,

    /// <summary>Talent came in (the amount): from a level-up, a win or an expedition.</summary>
    TalentEarned = 1 << 7,

    /// <summary>A workshop finished a unit.</summary>
    UnitBuilt = 1 << 8,

    /// <summary>A resource's gauge is to be shown (the amount is its <see cref="ZiYuanBianHao"/>).</summary>
    GaugeShown = 1 << 9,

    /// <summary>An expedition came back: its result is <see cref="GameExpedition.LastResult"/>.</summary>
    ExpeditionResult = 1 << 10,

    /// <summary>The acceleration's time changed: the city's line under the button.</summary>
    Acceleration = 1 << 11,

    /// <summary>The player chose another language: every screen writes what it composed anew.</summary>
    Language = 1 << 12,

    /// <summary>A kept run resumed and its time away was played: what came in is <see cref="GameRunKeeper.Away"/>.</summary>
    Resumed = 1 << 13,
}
