using Hookline.Engine.Core;

namespace Hookline.Game.Session;

/// <summary>The analytics facade. No back end is attached: events are accepted and go nowhere.</summary>
public class FirebaseAnalytics : Behaviour
{
    const int Kept = 64;

    sealed class Recent { public readonly List<(string SceneName, string Identifier, string value)> Events = new(); }

    static List<(string SceneName, string Identifier, string value)> recent => HostContext.Current.Get<Recent>().Events;

    protected override void Awake() { }

    public static void Event(string SceneName, string Identifier, string value)
    {
        // Only the last few are remembered, so tests can see what the game reported.
        var events = recent;
        if (events.Count == Kept) events.RemoveAt(0);
        events.Add((SceneName, Identifier, value));
    }

    /// <summary>The current host's most recent events, oldest first.</summary>
    internal static IReadOnlyList<(string SceneName, string Identifier, string value)> RecentEvents => recent;

}
