using System.Collections;
using System.Reflection;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Game.Session;

namespace Hookline.Game.CrossPromo;

/// <summary>
/// Fetches the catalogue of promoted games into <see cref="GamesInfo"/> when it starts, then the
/// icons of the first <see cref="maxLoads"/> entries. Everything stays in memory.
/// </summary>
public class CrossPromotionManager : Behaviour
{
    public const string CatalogueFile = "LinksForSkelvane.json";
    public const string IconFolder = "Icons/";

    /// <summary>How many entries, from the first, get their icon downloaded.</summary>
    public int maxLoads = 2;
    string iconName = "";
    /// <summary>When true <see cref="serverPath"/> is used as set; otherwise the built-in address replaces it.</summary>
    public bool isDebug;
    /// <summary>Base address of the catalogue, ending with "/".</summary>
    public string serverPath = "";

    readonly List<WebRequest> inFlight = new();

    /// <summary>Requests on their way.</summary>
    internal int Pending => inFlight.Count + (catalogueDue ? 1 : 0);
    bool catalogueDue;

    /// <summary>True once this manager has read a catalogue into the record.</summary>
    internal bool Fetched { get; private set; }

    /// <summary>The build's catalogue address (the CrossPromoBaseAddress property of the game project).</summary>
    public static string BuiltInServerPath { get; } =
        typeof(CrossPromotionManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "CrossPromoBaseAddress")?.Value ?? "";

    protected override void Start()
    {
        if (!isDebug) serverPath = BuiltInServerPath;
        StartCoroutine(GetText());
    }

    public IEnumerator GetText()
    {
        // after the first frame: the network and HTTP code load while the screen already shows
        catalogueDue = true;
        yield return null;
        catalogueDue = false;
        if (!Device.Active.IsNetworkReachable)
        {
            Log.Line("Cross-promotion catalogue not fetched: no network");
            yield break;
        }
        var request = Begin(WebRequest.Get(serverPath + CatalogueFile));
        yield return request;
        End(request);
        if (request.isNetworkError || request.isHttpError)
        {
            Log.Line("Cross-promotion catalogue not fetched: " + request.error);
            yield break;
        }
        var info = GamesInfo.Instance;
        try
        {
            // Reads everything before changing anything: a body that is not the catalogue leaves it as it was.
            JsonRecord.FromJsonOverwrite(request.text ?? "", info);
        }
        catch (FormatException e)
        {
            Log.Line("Cross-promotion catalogue not read: " + e.Message);
            yield break;
        }
        Fetched = true;
        for (int i = 0; i < info.gamesData.Count; i++)
        {
            if (i >= maxLoads) break;
            iconName = info.gamesData[i]?.appName ?? "";
            StartCoroutine(GetTexture(i));
        }
    }

    public IEnumerator GetTexture(int listIndex)
    {
        var list = GamesInfo.Instance.gamesData;
        if (listIndex < 0 || listIndex >= list.Count || list[listIndex] is not GamesData entry) yield break;
        string name = iconName;
        // Escaped as one path segment: a name cannot reach another folder, a query or a fragment.
        var request = Begin(WebRequest.GetTexture(serverPath + IconFolder + Uri.EscapeDataString(name) + ".png"));
        yield return request;
        End(request);
        if (request.isNetworkError || request.isHttpError)
        {
            Log.Line($"Cross-promotion icon {name} not fetched: {request.error}");
            yield break;
        }
        if (!IconPicture.TryDecode(request.bytes, out var icon, out var why))
        {
            Log.Warning($"Cross-promotion icon {name} rejected: {why}");
            yield break;
        }
        icon.name = name;
        // A newer catalogue may have replaced the list while the icon was on its way.
        var now = GamesInfo.Instance.gamesData;
        if (listIndex < now.Count && ReferenceEquals(now[listIndex], entry)) entry.appIcon = icon;
    }

    WebRequest Begin(WebRequest r) { inFlight.Add(r); return r; }

    void End(WebRequest r) { inFlight.Remove(r); r.Dispose(); }

    protected override void OnDestroy()
    {
        foreach (var r in inFlight) r.Dispose();
        inFlight.Clear();
    }
}
