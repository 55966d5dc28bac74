using Hookline.Engine.UI;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Level;

/// <summary>Fires its event list when the player's character (tag read on the hierarchy's top) enters.</summary>
public sealed class CheckPoint : Behaviour, ITriggerEnterHandler
{
    public EventList onTriggerEnter = new();

    public void OnTriggerEnter(Collider other)
    {
        if (other.transform.root.CompareTag(GameTags.Player)) onTriggerEnter.Invoke();
    }
}
