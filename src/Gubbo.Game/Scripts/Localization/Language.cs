namespace Gubbo.Game;

/// <summary>
/// The languages the game is shown in, stored under "PlayerLang" as their integer value.
/// The names double as the column captions searched for in the translation table's header.
/// </summary>
public enum Language
{
    SPANISH = 0,
    ENGLISH = 1,
}
