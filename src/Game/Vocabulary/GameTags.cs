using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Vocabulary;

/// <summary>Tags that gameplay code compares; where a kit looks for a tag, the game uses the kit's name.</summary>
public static class GameTags
{
    /// <summary>The player's character (the camera and the checkpoints look for it).</summary>
    public const string Player = ThirdPersonLayers.PlayerTag;
    /// <summary>Climbable slabs in front of some facades.</summary>
    public const string FreeClimb = Kits.ThirdPerson.Climbing.FreeClimb.ClimbTag;
    /// <summary>Bodies that take the player's shots.</summary>
    public const string AI = ThirdPersonShooter.AITag;
    /// <summary>Lawns: the hook refuses them.</summary>
    public const string Grass = "Grass";
    /// <summary>Parked cars; the hook yanks these towards the character.</summary>
    public const string Vehicle = "Vehicle";
    public const string Building = "Building";
    /// <summary>The camera that draws the scene (the engine's main camera).</summary>
    public const string MainCamera = Engine.Rendering.Camera.MainCameraTag;
}
