namespace Hookline.Engine.Core;

/// <summary>
/// Counts changes to the transforms that share it, so a system can tell in O(1) whether any of them moved
/// since it last looked (the physics world gives one to every transform it simulates).
/// </summary>
internal sealed class ChangeCounter
{
    public int Count;
}
