namespace Hookline.Engine.Core;

/// <summary>
/// Counts changes to the transforms that share it, so a system can tell in O(1) whether any of them moved
/// since it last looked (the physics world gives one to every transform it simulates). A transform counts
/// the first change after its version was read, so the system reads the versions of all it watches.
/// </summary>
internal sealed class ChangeCounter
{
    public int Count;
}
