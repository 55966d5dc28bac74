using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Platform;

namespace Hookline.Game.Content.City;

/// <summary>
/// The part of a city that depends on its seed alone (the layout and the navigation bake, about a
/// quarter of a second, and if asked the meshes), started on a worker thread ahead of the scene that builds the city: while the
/// window opens, or while the menus show. Each start is taken once; whoever takes it gets exactly what
/// building it in place would have given, so the game plays the same either way.
/// </summary>
public sealed class CityPrebuild
{
    /// <summary>The city layout and its baked navigation mesh (null when the options bake none).</summary>
    public sealed record Result(CityLayout Layout, NavMesh? NavMesh)
    {
        /// <summary>The meshes, being made beside the navigation bake once the layout is there; null when not asked for.</summary>
        internal Task<CityVisuals.Made>? Meshes { get; init; }
    }

    readonly Dictionary<(int seed, bool bake, float radius, float cell), Task<Result>> started = new();

    /// <summary>The current host's prebuilds.</summary>
    public static CityPrebuild Current => HostContext.Current.Get<CityPrebuild>();

    /// <summary>
    /// Starts building the seed's city for these options on a worker thread, unless one is already under way
    /// (which then stays as it was started, with or without its meshes).
    /// </summary>
    /// <param name="meshes">Its meshes too (~40 ms of the scene's build; ~4 MB held until taken).</param>
    public void Start(int seed, CityBuildOptions options, bool meshes = false)
    {
        var key = Key(seed, options);
        lock (started)
        {
            if (started.ContainsKey(key)) return;
            var nav = NavSettings(options);
            var cache = Cache();
            var tiles = meshes && options.Visuals ? new CityBuildOptions { TileSize = options.TileSize, DetailTileSize = options.DetailTileSize } : null;
            started[key] = Task.Run(() => Make(seed, nav, cache, tiles));
        }
    }

    /// <summary>
    /// A folder where baked navigation meshes are kept between runs (<see cref="CityNavCache"/>); null
    /// bakes every time. Only a run that holds the data directory writes there.
    /// </summary>
    public string? CacheFolder { get; set; }

    sealed record CacheUse(string Folder, bool Write);

    CacheUse? Cache() => CacheFolder is { } f ? new CacheUse(f, !DataDirectory.HeldByAnother) : null;

    /// <summary>The seed's city for these options: the one started earlier (waiting for it), or made now.</summary>
    public Result Take(int seed, CityBuildOptions options)
    {
        Task<Result>? task;
        lock (started) started.Remove(Key(seed, options), out task);
        // a failed build throws here, where building in place would have
        return task is not null ? task.GetAwaiter().GetResult() : Make(seed, NavSettings(options), Cache(), null);
    }

    static (int, bool, float, float) Key(int seed, CityBuildOptions o) => (seed, o.BakeNavMesh, o.AgentRadius, o.NavCellSize);

    static NavMeshBuildSettings? NavSettings(CityBuildOptions o) =>
        o.BakeNavMesh ? CityBuilder.NavSettings(o) : null;

    /// <param name="tiles">The tile sizes to make the meshes with (a copy: the caller may change its options); null makes none.</param>
    static Result Make(int seed, NavMeshBuildSettings? nav, CacheUse? cache, CityBuildOptions? tiles)
    {
        var layout = CityGenerator.Generate(seed);
        var meshes = tiles is null ? null : Task.Run(() => CityVisuals.Make(layout, tiles));
        return new Result(layout, nav is { } n ? BakeOrRead(seed, n, layout, cache) : null) { Meshes = meshes };
    }

    /// <summary>The layout's navigation mesh: the kept one when it was baked from the same, else baked (and kept).</summary>
    static NavMesh BakeOrRead(int seed, NavMeshBuildSettings nav, CityLayout layout, CacheUse? cache)
    {
        var sources = CityBuilder.NavSources(layout);
        if (cache is null) return NavMeshBuilder.Bake(nav, sources);
        string path = CityNavCache.PathFor(cache.Folder, seed);
        var key = NavMesh.BakeKey(nav, sources);
        if (CityNavCache.TryLoad(path, key, nav) is { } kept) return kept;
        var mesh = NavMeshBuilder.Bake(nav, sources);
        if (cache.Write) CityNavCache.TrySave(path, key, mesh);
        return mesh;
    }
}
