using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Sandbox;

/// <summary>Key C throws a physics crate from the camera; the oldest crates go once there are too many.</summary>
public sealed class CrateDropper : Behaviour
{
    public KeyCode key = KeyCode.C;
    /// <summary>
    /// Must be at least 1: Drop makes room before it adds, and at 0 it would dequeue from an empty
    /// queue.
    /// </summary>
    public int maxCrates = 60;
    public float throwSpeed = 9f;

    readonly Queue<GameObject> crates = new();
    // Shared by the host's crates; a mesh and a material belong to the host whose renderer holds them.
    sealed class Look { public Mesh? Mesh; public Material? Material; }

    public int Count => crates.Count;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) Drop();
    }

    /// <summary>A crate 3 m in front of the camera, tossed forward with a little spin.</summary>
    public GameObject Drop()
    {
        var look = HostContext.Current.Get<Look>();
        var crateMesh = look.Mesh ??= Mesh.Box(1f);
        var crateMaterial = look.Material ??= new Material(Color.white) { name = "Crate", mainTexture = CrateTexture() };
        while (crates.Count >= maxCrates) Destroy(crates.Dequeue());

        float size = Rng.Range(0.6f, 1.3f);
        var go = new GameObject("Crate") { layer = GameLayers.Props };
        go.transform.position = transform.position + transform.forward * 3f;
        go.transform.rotation = Quat.Euler(Rng.Range(0f, 360f), Rng.Range(0f, 360f), 0f);
        go.transform.localScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = crateMesh;
        r.material = crateMaterial;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 40f * size * size * size;
        body.velocity = transform.forward * throwSpeed;
        body.angularVelocity = Rng.insideUnitSphere * 3f;
        crates.Enqueue(go);
        return go;
    }

    static Texture2D CrateTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "Crate" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool frame = x < 6 || y < 6 || x >= n - 6 || y >= n - 6;
                // Two diagonals, each 7 texels wide along a row, crossing in the middle.
                bool brace = Math.Abs(x - y) < 4 || Math.Abs(x - (n - 1 - y)) < 4;
                float grain = 0.9f + 0.1f * MathF.Sin(y * 0.9f + MathF.Sin(x * 0.3f) * 2f);
                var wood = frame || brace ? new Color(0.55f, 0.38f, 0.2f) : new Color(0.72f, 0.53f, 0.3f);
                // Darkens rows 13, 26, 39 and 52 as plank seams; row 0 also divides by 13 but lies
                // in the frame.
                if ((y % 13 == 0) && !frame) wood *= 0.8f;
                t.SetPixel(x, y, wood * grain);
            }
        return t;
    }
}
