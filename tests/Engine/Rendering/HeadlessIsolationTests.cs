/*
 * Runs a small scene through the engine while every assembly name requested from a private load
 * context is recorded, then checks that "Raylib-cs" is not among them. The engine is loaded by
 * path into that context, so its types differ from any the test project references and are reached
 * by reflection only. The test builds a host with a render system, fills the scene, runs ten
 * frames, checks that drawing really took place, disposes the host and only then reads the record.
 * The order matters: an empty scene, or a record read too early, would let the check pass without
 * proving anything.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

/// <summary>
/// Runs a scene with cameras, meshes, lines, particles and debug lines through a headless render system
/// inside a fresh load context, and checks that Raylib's assembly was never even asked for.
/// </summary>
public class HeadlessIsolationTests
{
    /// <summary>
    /// Collectible, because Unload at the end of the test throws on a context that was not created
    /// that way.
    /// </summary>
    sealed class ProbeContext(string dir) : AssemblyLoadContext("headless-probe", isCollectible: true)
    {
        /// <summary>
        /// Names in the order they were asked for, duplicates included. Load writes it and the test
        /// reads it, both under a lock on the list itself.
        /// </summary>
        public readonly List<string> requested = new();

        protected override Assembly? Load(AssemblyName name)
        {
            // The name is noted before any attempt to find the file, so an assembly that is asked
            // for but missing still counts as requested. A null name is kept as an empty string.
            lock (requested) requested.Add(name.Name ?? "");
            var path = Path.Combine(dir, name.Name + ".dll");
            // our own and the third-party assemblies load here, so every use of them is seen
            if (name.Name is not null && !name.Name.StartsWith("System") && File.Exists(path)) return LoadFromAssemblyPath(path);
            // Null hands the request to the default context. System assemblies come from there, so
            // Vector3 is the same type on both sides and the test can pass its own values into the
            // engine.
            return null;
        }
    }

    [Fact]
    public void Headless_frames_never_load_raylib()
    {
        var dir = AppContext.BaseDirectory;
        var ctx = new ProbeContext(dir);
        try
        {
            var engine = ctx.LoadFromAssemblyPath(Path.Combine(dir, "Hookline.Engine.dll"));
            Type T(string n) => engine.GetType(n, throwOnError: true)!;
            // Takes the first non-generic method with the given name and argument count. It
            // ignores parameter types, so two overloads with equally many parameters can't be told
            // apart here.
            object? Call(object? target, Type t, string method, params object?[] args) =>
                t.GetMethods().First(m => m.Name == method && m.GetParameters().Length == args.Length && !m.IsGenericMethod).Invoke(target, args);
            void SetProp(object o, string prop, object? value) => o.GetType().GetProperty(prop)!.SetValue(o, value);
            // Finds the parameterless generic AddComponent and closes it over the named engine
            // type, as go.AddComponent<T>() would do in ordinary code.
            object Add(object go, string type) =>
                go.GetType().GetMethods().First(m => m.Name == "AddComponent" && m.IsGenericMethod && m.GetParameters().Length == 0)
                    .MakeGenericMethod(T(type)).Invoke(go, null)!;

            var clock = Activator.CreateInstance(T("Hookline.Engine.Core.FixedClock"), 1.0 / 60)!;
            var device = Activator.CreateInstance(T("Hookline.Engine.Platform.FakeDevice"))!;
            var host = Activator.CreateInstance(T("Hookline.Engine.Core.GameHost"), clock, device)!;
            try
            {
                var renderSystem = Activator.CreateInstance(T("Hookline.Engine.Rendering.RenderSystem"))!;
                host.GetType().GetMethod("AddSystem")!.MakeGenericMethod(renderSystem.GetType()).Invoke(host, new[] { renderSystem });

                var goType = T("Hookline.Engine.Core.GameObject");
                var camGo = Activator.CreateInstance(goType, "cam")!;
                var camTransform = goType.GetProperty("transform")!.GetValue(camGo)!;
                SetProp(camTransform, "position", new Vector3(0, 2, -10));
                Add(camGo, "Hookline.Engine.Rendering.Camera");
                var mini = Add(Activator.CreateInstance(goType, "minimap")!, "Hookline.Engine.Rendering.Camera");
                // The second camera draws into a 64 x 64 texture, so the path for render targets
                // runs headless as well.
                SetProp(mini, "targetTexture", Activator.CreateInstance(T("Hookline.Engine.Rendering.RenderTexture"), 64, 64));
                Add(Activator.CreateInstance(goType, "sun")!, "Hookline.Engine.Rendering.Light");

                var meshType = T("Hookline.Engine.Rendering.Mesh");
                var box = meshType.GetMethod("Box", new[] { typeof(float) })!.Invoke(null, new object[] { 1f });
                for (int i = 0; i < 5; i++)
                {
                    var r = Add(Activator.CreateInstance(goType, "box" + i)!, "Hookline.Engine.Rendering.MeshRenderer");
                    SetProp(r, "mesh", box);
                }
                var lr = Add(Activator.CreateInstance(goType, "rope")!, "Hookline.Engine.Rendering.LineRenderer");
                lr.GetType().GetMethod("SetPositions", new[] { typeof(Vector3[]) })!.Invoke(lr, new object[] { new[] { Vector3.Zero, new Vector3(1, 2, 3) } });
                var ps = Add(Activator.CreateInstance(goType, "sparks")!, "Hookline.Engine.Rendering.ParticleSystem");
                Call(ps, ps.GetType(), "UsePreset", Enum.Parse(T("Hookline.Engine.Rendering.ParticlePreset"), "ImpactSparks"));
                var color = Activator.CreateInstance(T("Hookline.Engine.Core.Color"), 1f, 0f, 0f, 1f);
                var debug = T("Hookline.Engine.Rendering.DebugDraw");

                for (int f = 0; f < 10; f++)
                {
                    // The line has a duration of zero and has to be added again before each frame,
                    // so all ten frames carry a debug line.
                    Call(null, debug, "Line", Vector3.Zero, Vector3.One, color, 0f, true);
                    Call(host, host.GetType(), "RunOneFrame");
                }
                // Five boxes give at least five draws. Without this check a scene that drew
                // nothing would also never touch Raylib, and the test would pass for the wrong
                // reason.
                Assert.True((int)renderSystem.GetType().GetProperty("DrawCallsLastFrame")!.GetValue(renderSystem)! >= 5);
                Assert.Equal(2, (int)renderSystem.GetType().GetProperty("CamerasDrawnLastFrame")!.GetValue(renderSystem)!);
            }
            finally { ((IDisposable)host).Dispose(); }

            // Read after the host is disposed, so an assembly asked for during shutdown is caught
            // too.
            lock (ctx.requested)
                Assert.DoesNotContain("Raylib-cs", ctx.requested);
        }
        finally { ctx.Unload(); }
    }
}
