using Game;

namespace Tessivar.Desktop;

/// <summary>How the window tells the enemy's approach and arrival, as far as the player's settings let it.</summary>
public static class EnemyNotice
{
    /// <summary>The window's title: the countdown of <paramref name="threat"/>, or the plain name when the player switched it off.</summary>
    public static string Title(ThreatTitle threat, GameSettings settings) => settings.EnemyTitle ? threat.Text : ThreatTitle.Plain;

    /// <summary>Whether the alarm sounds: in the update the enemy arrived, unless switched off or muted.</summary>
    public static bool SoundsAlarm(ThreatTitle threat, GameSettings settings) =>
        threat.JustArrived && settings.EnemySound && !settings.Muted;

    /// <summary>Whether the task bar is asked for attention: at the arrival, while the player looks elsewhere, unless switched off.</summary>
    public static bool AsksAttention(ThreatTitle threat, GameSettings settings, bool focused) =>
        threat.JustArrived && !focused && settings.EnemyUrgency;
}
