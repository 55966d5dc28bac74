using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Content;

namespace Hookline.Game;

/// <summary>Fires its event list when the player's character (tag read on the hierarchy's top) enters.</summary>
public sealed class CheckPoint : Behaviour, ITriggerEnterHandler
{
    public EventList onTriggerEnter = new();

    public void OnTriggerEnter(Collider other)
    {
        if (other.transform.root.CompareTag(GameTags.Player)) onTriggerEnter.Invoke();
    }
}
