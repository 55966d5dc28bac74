using System.Collections;

namespace Hookline.Game.Ads;

/// <summary>Show routines on their way to a full-screen ad: the screen counts as taken until each is over.</summary>
internal sealed class ShowsComing
{
    int count;

    public bool Any => count > 0;

    /// <summary>Runs the show routine, counted from its first step until it ends or is stopped.</summary>
    public IEnumerator Track(IEnumerator show)
    {
        count++;
        try
        {
            while (show.MoveNext()) yield return show.Current;
        }
        finally { count--; }
    }
}
