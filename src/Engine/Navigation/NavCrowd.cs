namespace Hookline.Engine.Navigation;

/// <summary>The agents moving on one mesh, so each can keep a little distance from the others.</summary>
public sealed class NavCrowd
{
    readonly List<NavAgentSim> agents = new();

    public int Count => agents.Count;
    public IReadOnlyList<NavAgentSim> Agents => agents;

    internal void Add(NavAgentSim a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal void Remove(NavAgentSim a) => agents.Remove(a);
}
