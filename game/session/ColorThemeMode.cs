namespace Corvel.Game.Session;

/// <summary>The colour themes, stored as their number.</summary>
public enum ColorThemeMode
{
    Military = 0,
    Cartoon = 1,
    AnimeFantasy = 2,
}
