namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// The layers and tag the kit assumes unless told otherwise: the character on "Player", people on
/// "Enemy", bullets and thrown things on "Projectile". A game names these layers at these numbers, or sets
/// the components' masks and the rig's layer itself.
/// </summary>
public static class ThirdPersonLayers
{
    public const int Player = 8, Enemy = 10, Projectile = 12;
    public const string PlayerTag = "Player";
}
