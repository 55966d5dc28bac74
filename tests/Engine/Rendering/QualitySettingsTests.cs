/*
 * Checks that choosing a quality level reaches all the settings it governs, and that level numbers
 * outside the list are brought into range. Install hands over the list with a starting index, and
 * SetQualityLevel then switches while the host runs. A level acts as a limit on top of the game's
 * own values: the camera and the environment keep what they ask for, and the smaller distance wins
 * when a frame is drawn.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

public class QualitySettingsTests
{
    /// <summary>
    /// Ordered by index: 0 is Low, 1 is High. Both tests rely on that order.
    /// </summary>
    static readonly QualityLevel[] Levels =
    [
        new("Low") { renderScale = 0.5f, shadows = false, drawDistance = 100f, targetFrameRate = 30 },
        new("High") { renderScale = 1f, shadows = true, drawDistance = 1000f, targetFrameRate = 60 },
    ];

    [Fact]
    public void A_level_limits_the_draw_distance_shadows_fog_render_scale_and_frame_rate_at_once()
    {
        using var host = TestHost.Create();
        var render = host.GetSystem<RenderSystem>();
        QualitySettings.Install(host.Context, Levels, 1);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.farClipPlane = 1000f;
        var far = new GameObject("Far tower");
        // 400 lies between the two draw distances of 100 and 1000, so the level alone decides
        // whether the box is seen.
        far.transform.position = new Vector3(0, 0, 400);
        far.AddComponent<MeshRenderer>().mesh = Mesh.Box(2f);

        host.RunOneFrame();
        Assert.Equal(1, render.VisibleRenderersLastFrame);

        QualitySettings.SetQualityLevel(0);
        host.RunOneFrame();
        Assert.Equal(0, render.VisibleRenderersLastFrame); // beyond Low's 100 m
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(0.5f, render.Options.EffectiveRenderScale, 3);
        Assert.Equal(1000f, cam.farClipPlane); // the camera's own setting is kept

        var env = RenderEnvironment.Default; // fog 60..300 m, shadows on
        // The end comes down from 300 to 100 and the start shrinks by the same third, from 60 to
        // 20. Lowering the end alone would squeeze the fade into 60 to 100.
        RenderSystem.ApplyQuality(ref env, QualitySettings.current);
        Assert.False(env.shadows);
        Assert.Equal(100f, env.fogEndDistance);
        Assert.Equal(20f, env.fogStartDistance, 3); // closes in with the end
    }

    [Fact]
    public void Levels_are_applied_by_index_within_the_list()
    {
        using var host = TestHost.Create();
        Assert.Single(QualitySettings.levels); // until the game installs its own: one that changes nothing
        // Index 5 is past the end and becomes 1, the last level. Below, -3 becomes 0.
        QualitySettings.Install(host.Context, Levels, 5);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-3);
        Assert.Equal("Low", QualitySettings.current.name);
        Assert.Equal(["Low", "High"], QualitySettings.names);
    }
}
