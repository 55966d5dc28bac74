namespace Hookline.Game.Session;

/// <summary>The game's scenes; each is loaded by the name of its value.</summary>
public enum Scene
{
    Plugin = 0,
    MainMenu = 1,
    playerSelection = 2,
    LevelSelection = 3,
    GamePlay = 4,
}

public enum GameModes
{
    CarrerMode = 0,
    FreeMode = 1,
}
