using System.Numerics;

namespace Hookline.Engine.Core;

/// <summary>A named builder of a fresh object tree; copying it at a pose calls the builder.</summary>
public sealed class Template
{
    readonly Func<GameObject> build;
    public string Name { get; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>Builds the tree; creation callbacks run once the whole tree exists, with its final pose.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool keepLocal = false)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No game host is running");
        host.BeginBatch();
        try
        {
            var g = build();
            if (parent is not null) g.transform.SetParent(parent, false);
            if (!keepLocal) g.transform.SetPositionAndRotation(position, rotation);
            return g;
        }
        finally { host.EndBatch(); }
    }

    public override string ToString() => Name;
}
