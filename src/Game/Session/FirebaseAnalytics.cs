using Hookline.Engine.Core;

namespace Hookline.Game.Session;

/// <summary>The analytics facade. No back end is attached: events are accepted and go nowhere.</summary>
public class FirebaseAnalytics : Behaviour
{
    const int Kept = 64;
    static readonly List<(string SceneName, string Identifier, string value)> recent = new();

    protected override void Awake() { }

    public static void Event(string SceneName, string Identifier, string value)
    {
        // Only the last few are remembered, so tests can see what the game reported.
        if (recent.Count == Kept) recent.RemoveAt(0);
        recent.Add((SceneName, Identifier, value));
    }

    /// <summary>The most recent events, oldest first.</summary>
    internal static IReadOnlyList<(string SceneName, string Identifier, string value)> RecentEvents => recent;

    internal static void ResetForTests() => recent.Clear();
}
