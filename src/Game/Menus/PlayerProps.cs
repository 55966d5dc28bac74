namespace Hookline.Game.Menus;

/// <summary>A character's stats as the scene's author notes them; the menus neither read nor write it.</summary>
[Serializable]
public class PlayerProps
{
    public string playerName = "";
    public int playerHealth;
    public int playerDamage;
    public int playerRange;
    public bool isLocked = true;
}
