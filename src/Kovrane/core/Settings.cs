namespace Kovrane.Core;

/// <summary>
/// The player's three switches, stored as JSON under "settings". The field names, in
/// this order, are the keys of that text.
/// </summary>
public sealed class Settings
{
    public bool IsAudioEnabled = true;
    public bool IsMusicEnabled = true;

    /// <summary>
    /// Despite its stored name this is the haptics mute flag: true means muted. A new
    /// install starts muted until the player switches haptics on.
    /// </summary>
    public bool IsVibrateEnabled = true;
}
