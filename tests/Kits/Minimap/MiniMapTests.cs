using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Kits.Minimap;
using Hookline.Tests.Engine.Rendering;
using Xunit;

namespace Hookline.Tests.Kits.Minimap;

public class MiniMapTests
{
    const int City = 16, Cars = 11;

    static MeshRenderer Put(string name, int layer, Vector3 at)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(2f);
        return r;
    }

    [Fact]
    public void The_static_city_is_drawn_once_into_the_picture_and_again_only_when_the_map_could_see_past_it()
    {
        var rec = new RecordingBackend();
        using var host = TestHost.Create(render: new RenderSystem(rec));
        RenderSettings.Reset();
        var target = new GameObject("target").transform;
        var map = new GameObject("map").AddComponent<MiniMap>();
        map.target = target;
        map.staticLayers = 1 << City;
        Put("block", City, Vector3.Zero);
        Put("car", Cars, new Vector3(5, 0, 5));
        string[] Drawn(string camera) => rec.views.Single(v => v.camera == camera).items.Select(i => i.mesh.name + "@" + i.world.Translation.X).ToArray();

        // taken on the second frame: by then the scene has caught up with where the target is
        host.RunOneFrame();
        Assert.Equal(new[] { "map" }, rec.views.Select(v => v.camera));
        host.RunOneFrame();
        var picture = map.Picture!;
        Assert.Equal(new[] { "MiniMap Picture Camera", "map" }, rec.views.Select(v => v.camera));
        Assert.Equal(new[] { "Box@0" }, Drawn("MiniMap Picture Camera"));
        Assert.False(picture.Camera!.fog); // taken from far above: the live map fogs it instead
        Assert.False(map.View!.shadows);
        // the live map: the car and the picture's ground, not the block itself
        Assert.Equal(new[] { "Box@5", "Plane@0" }, Drawn("map").Order());

        host.RunFrames(2);
        Assert.Equal(new[] { "map" }, rec.views.Select(v => v.camera));
        Assert.Equal(1, picture.Taken);

        // the map turns, so its corners reach 70 * sqrt 2 = 99 m; the picture reaches 140 m
        target.position = new Vector3(40, 0, 0);
        host.RunOneFrame();
        Assert.Equal(1, picture.Taken);
        target.position = new Vector3(30, 0, 30);
        host.RunFrames(2);
        Assert.Equal(2, picture.Taken);
        Assert.Equal(new Vector3(30, 0, 30), picture.Centre);
        Assert.Contains("Plane@30", Drawn("map"));
        Assert.Contains(rec.views, v => v.camera == "MiniMap Picture Camera");

        // on a tall roof the map cannot see down to the ground: the picture lies just above what it can see
        var ground = rec.views.Single(v => v.camera == "map").items.Single(i => i.mesh.name == "Plane");
        Assert.Equal(map.pictureFloor, ground.world.Translation.Y);
        target.position = new Vector3(30, 100, 30);
        host.RunOneFrame();
        ground = rec.views.Single(v => v.camera == "map").items.Single(i => i.mesh.name == "Plane");
        Assert.Equal(100 + map.height - map.View.farClipPlane + 0.5f, ground.world.Translation.Y, 3);

        // no static layers: everything live again, the picture gone
        map.staticLayers = 0;
        target.position = new Vector3(0, 0, 0);
        host.RunOneFrame();
        Assert.Equal(new[] { "Box@0", "Box@5" }, Drawn("map").Order());
    }

    // The map is 140 m across round a target at (10, 0, 10); the mark keeps 5 m inside the edge, so 65 m out is the most.
    [Theory]
    [InlineData(0f, 40f, 30f, 40f, 30f)]      // on the map: where it is
    [InlineData(0f, 10f, 310f, 10f, 75f)]     // far north, the map north up: straight up at the edge
    [InlineData(0f, 310f, 160f, 75f, 42.5f)]  // off to the east and a little north: along the line towards it
    [InlineData(90f, 310f, 10f, 75f, 10f)]    // the target faces east: east is up on the map, still at the edge
    [InlineData(90f, -290f, -290f, -55f, -55f)] // past a corner: in the corner
    public void A_kept_mark_past_the_edge_waits_at_the_edge_on_the_line_to_its_object(float heading, float x, float z, float ex, float ez)
    {
        using var host = TestHost.Create(render: new RenderSystem(new RecordingBackend()));
        var target = new GameObject("target").transform;
        target.position = new Vector3(10, 0, 10);
        target.rotation = Quat.Euler(0f, heading, 0f);
        var map = new GameObject("map").AddComponent<MiniMap>();
        map.target = target;
        var enemy = new GameObject("enemy");
        enemy.transform.position = new Vector3(x, 0, z);
        var marker = enemy.AddComponent<MiniMapMarker>();
        marker.keepOn = map;
        marker.size = 5f / 0.6f;
        var free = new GameObject("free").AddComponent<MiniMapMarker>();
        free.transform.position = new Vector3(x, 0, z);
        host.RunOneFrame();

        var at = marker.Mark!.transform.position;
        Assert.Equal(ex, at.X, 2);
        Assert.Equal(ez, at.Z, 2);
        Assert.Equal(marker.altitude, at.Y, 3);
        bool moved = ex != x || ez != z;
        Assert.Equal(moved ? MiniMapMarker.EdgeScale : 1f, marker.Mark.transform.localScale.X);
        var plain = free.Mark!.transform.position; // a mark not kept on a map stays over its object
        Assert.Equal(x, plain.X, 3);
        Assert.Equal(z, plain.Z, 3);
    }
}
