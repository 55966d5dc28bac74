using Hookline.Engine.Core;

namespace Hookline.Game.Level;

/// <summary>An integer health that hides its object when it runs out; the scene's event lists call it.</summary>
public sealed class PlayerHealthManager : Behaviour
{
    public int playerHealth;

    public void GetDamage(int damageValue)
    {
        playerHealth -= damageValue;
        if (playerHealth <= 0) gameObject.SetActive(false);
    }
}
