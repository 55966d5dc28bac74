namespace Hookline.Engine.Core;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed => destroyed;

    public abstract string name { get; set; }

    /// <summary>Destroys the object at the end of this frame (or after a delay of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var host = GameHost.Current;
        if (host is null) return;
        if (delay > 0f) host.ScheduleDestroy(obj, delay);
        else host.RequestDestroy(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        GameHost.Current?.Scenes.MakePersistent(obj.transform.root.gameObject);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed: what "still exists" means for scene objects.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.destroyed;
}
