/*
 * Builds humanoid figures on a test host, runs frames, and measures where bones, parts and mesh
 * vertices end up. HumanoidRig.Build makes the bones and either one boned mesh or whatever the
 * attach hook does with the parts, while the Animator's controller turns the bones as frames pass.
 * A pose therefore has to be given frames to run before a height or position is read. State
 * changes are driven by Play, CrossFade or the controller's parameters and checked by state name,
 * by fade weight or by the bones' positions.
 */
using System.Numerics;
using Hookline.Kits.Characters;
using Xunit;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;

namespace Hookline.Tests.Kits.Characters;

public class HumanoidRigTests
{
    /// <summary>
    /// Puts the animator and its controller on the root before the rig is built; the opposite order
    /// has a test of its own at the end. Passing attach hands the parts to the caller, while null
    /// leaves the rig to draw itself.
    /// </summary>
    static (GameObject root, HumanoidRig rig, Animator anim) Figure(RigLook? look = null, Action<GameObject, RigPart, Vector3, Color>? attach = null)
    {
        var root = new GameObject("figure");
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidAnimator.CreateDefault();
        var rig = HumanoidRig.Build(root, look, attach);
        return (root, rig, anim);
    }

    /// <summary>
    /// Measured from the root, so moving the figure does not change the result.
    /// </summary>
    static float HipsHeight(HumanoidRig rig, GameObject root) =>
        rig.GetBone(HumanBone.Hips).position.Y - root.transform.position.Y;

    [Fact]
    public void The_rig_stands_at_its_height_with_the_parts_coloured_by_its_look()
    {
        using var host = TestHost.Create();
        var seen = new List<(string name, RigPart kind, Color color)>();
        var look = new RigLook { height = 2.0f, shirt = Color.red, accent = Color.green, headwear = Headwear.Cap };
        // The hook records the parts as they are handed over; the counts compared below show that
        // it ran once for each part.
        var (root, rig, _) = Figure(look, (g, k, size, c) => seen.Add((g.name, k, c)));
        root.transform.position = new Vector3(3, 1, 0);

        Assert.All(Enum.GetValues<HumanBone>(), b => Assert.NotNull(rig.GetBone(b)));
        Assert.Same(rig.GetBone(HumanBone.RightHand), rig.weaponSocket!.parent);
        // Head top near the figure's height; feet on the ground.
        var headPart = rig.Parts.Single(p => p.kind == RigPart.Head);
        // The root was raised to y = 1, so 1 is taken off again to measure from the figure's feet.
        // The head's centre plus half its size must come to 2.0 within 0.1.
        float top = headPart.part.transform.position.Y + headPart.size.Y / 2 - 1f;
        Assert.InRange(top, 1.9f, 2.1f);
        var foot = rig.Parts.First(p => p.kind == RigPart.Foot);
        Assert.InRange(foot.part.transform.position.Y - foot.size.Y / 2 - 1f, -0.02f, 0.02f);
        // A hanging right arm points its socket's forward down the arm.
        Assert.True(Vector3.Dot(rig.weaponSocket.forward, -Vector3.UnitY) > 0.99f);

        Assert.Equal(rig.Parts.Count, seen.Count);
        Assert.Contains(seen, s => s.kind == RigPart.Cap && s.color == Color.green);
        Assert.Contains(seen, s => s.kind == RigPart.Chest && s.color == Color.red);
        Assert.DoesNotContain(seen, s => s.kind is RigPart.Helmet or RigPart.Hood or RigPart.Mask or RigPart.Bandana);
        Assert.Equal(2, seen.Count(s => s.kind == RigPart.Foot));
        // A root that already carries a rig refuses a second one.
        Assert.Throws<InvalidOperationException>(() => HumanoidRig.Build(root, look));
    }

    [Fact]
    public void Without_a_hook_one_boned_mesh_draws_every_part_where_it_is_in_its_colour()
    {
        using var host = TestHost.Create();
        var look = new RigLook { shoes = Color.blue, headwear = Headwear.Helmet };
        var root = new GameObject("drawn") { layer = 8 };
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidAnimator.CreateDefault();
        var rig = HumanoidRig.Build(root, look);
        root.transform.position = new Vector3(5, 0, 2);
        anim.Play(HumanoidAnimator.Run); // bones turned away from rest, so a wrong bone or order shows
        host.RunSeconds(0.3);

        var body = Assert.Single(root.GetComponentsInChildren<MeshRenderer>());
        Assert.Same(rig.body, body);
        Assert.Equal(8, body.gameObject.layer); // the figure's layer, so a view that leaves people out leaves it out
        Assert.True(body.material!.vertexColors);
        var mesh = body.mesh!;
        var bones = body.bones!;

        // each part is covered by the vertices of its bone in its colour, which stay inside its box
        Assert.All(rig.Parts, p =>
        {
            // A part hangs directly under its bone, so its parent's place in the bone array is the
            // index its vertices must carry.
            int bone = Array.IndexOf(bones, p.part.transform.parent);
            var t = p.part.transform;
            var reach = Vector3.Zero;
            int n = 0;
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                // A bone index also carries the NoShadow flag, which has to be masked off before
                // comparing. Colour then separates parts that share a bone.
                if ((mesh.boneIndices[i] & ~Mesh.NoShadow) != bone || mesh.colors[i] != p.color) continue;
                // eyes and belt would speckle the face and hips with their shadows
                Assert.Equal(p.kind is RigPart.Eye or RigPart.Belt, (mesh.boneIndices[i] & Mesh.NoShadow) != 0);
                // Vertices are stored in their bone's space. The bone's matrix takes them to the
                // world, and undoing the part's position and rotation gives an offset from the
                // part's centre that can be held against half its size.
                var world = Vector3.Transform(mesh.vertices[i], bones[bone].localToWorldMatrix);
                var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation)); // the part's axes, in metres
                if (MathF.Abs(local.X) > p.size.X / 2 + 0.01f || MathF.Abs(local.Y) > p.size.Y / 2 + 0.01f || MathF.Abs(local.Z) > p.size.Z / 2 + 0.01f) continue; // a twin part (the other eye)
                // Keeps the farthest distance along each axis, whichever side of the centre it is
                // on.
                reach = Vector3.Max(reach, Vector3.Abs(local));
                n++;
            }
            // Eight is the number of corners of a plain box. The count also catches a part with no
            // vertices, which would otherwise skip the checks in the loop.
            Assert.True(n >= 8, $"{p.part.name}: {n} vertices");
            // Being inside the box is not enough, as a shrunken part would pass too. The vertices
            // must reach half the part's height to within 3 mm.
            Assert.InRange(reach.Y, p.size.Y / 2 - 0.003f, p.size.Y / 2 + 0.003f);
        });
        Assert.Contains(Color.blue, mesh.colors);
        Assert.Single(rig.Parts, p => p.kind == RigPart.Helmet);

        // what the figure carries joins its one draw, riding the hand's socket
        var gun = Mesh.Box(new Vector3(0.05f, 0.3f, 0.05f));
        Assert.True(rig.AddToBody(gun, rig.weaponSocket!));
        Assert.Same(body, Assert.Single(root.GetComponentsInChildren<MeshRenderer>()));
        int socket = Array.IndexOf(body.bones!, rig.weaponSocket);
        // The rig's own bones take indices 0 to Bones - 1, so the socket is appended as the next
        // one.
        Assert.Equal(HumanoidRig.Bones, socket);
        // The index is compared unmasked here, so a carried vertex with the NoShadow flag would
        // not be counted and the total would fall short.
        var carried = Enumerable.Range(0, body.mesh!.vertexCount).Where(i => body.mesh.boneIndices[i] == socket)
            .Select(i => Vector3.Transform(body.mesh.vertices[i], rig.weaponSocket!.localToWorldMatrix)).ToArray();
        Assert.Equal(gun.vertexCount, carried.Length);
        // The box is centred on its own origin, so the average of its vertices must fall on the
        // socket.
        Assert.InRange(Vector3.Distance(carried.Aggregate(Vector3.Add) / carried.Length, rig.weaponSocket!.position), 0f, 0.001f);
        host.RunOneFrame();
        Assert.True(body.bounds.Contains(rig.weaponSocket!.position));

        // With the NoMeshes hook there is no body to join, and AddToBody reports that by returning
        // false; the caller has to look at the result.
        var bare = HumanoidRig.Build(new GameObject("bare"), look, HumanoidRig.NoMeshes);
        Assert.Empty(bare.gameObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Null(bare.body);
        Assert.False(bare.AddToBody(gun, bare.weaponSocket!));
    }

    [Fact]
    public void Death_lays_the_figure_down_and_keeps_it_there()
    {
        using var host = TestHost.Create();
        var (root, rig, anim) = Figure(new RigLook { height = 1.6f });
        // Lets the animator pose the figure before the standing height is taken.
        host.RunFrames(2);
        float standing = HipsHeight(rig, root);
        Assert.InRange(standing, 0.75f, 0.9f); // 0.92 m scaled to a 1.6 m figure
        anim.Play(HumanoidAnimator.Death);
        host.RunSeconds(2.0);
        float lying = HipsHeight(rig, root);
        Assert.InRange(lying, 0f, 0.2f);
        // Lying on its back: the chest is no higher than a body's thickness above the ground.
        Assert.InRange(rig.GetBone(HumanBone.Head).position.Y, 0f, 0.35f);
        // This flag moves other states of the controller, so it is the one to try against Death.
        // Height is then compared to four decimals, which shows that the final pose is held and
        // does not drift or loop.
        anim.SetBool(HumanoidAnimator.GrappleHookParam, true);
        host.RunSeconds(1.0);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Death"));
        Assert.Equal(lying, HipsHeight(rig, root), 4);
    }

    [Fact]
    public void Clips_move_the_bones_they_are_about()
    {
        using var host = TestHost.Create();
        var (root, rig, anim) = Figure();
        float HandHeight() => rig.GetBone(HumanBone.RightHand).position.Y;
        float FootForward(HumanBone f) => rig.GetBone(f).position.Z;

        host.RunFrames(1);
        // Taken in the idle pose, to be compared with the hand after the attack has recovered.
        float restHand = HandHeight();

        anim.Play(HumanoidAnimator.Grapple);
        anim.SetBool(HumanoidAnimator.GrappleHookParam, true); // without it the state returns to locomotion
        host.RunSeconds(0.6);
        Assert.True(HandHeight() > 1.9f, $"hand at {HandHeight()}"); // held up overhead
        anim.SetBool(HumanoidAnimator.GrappleHookParam, false);

        anim.Play(HumanoidAnimator.Run);
        // The test does not depend on where in the stride the run begins: it keeps the extremes
        // over 42 frames. A positive spread has the left foot ahead and a negative one the right,
        // so both limits must be passed.
        float minSpread = float.MaxValue, maxSpread = float.MinValue;
        for (int i = 0; i < 42; i++)
        {
            host.RunOneFrame();
            float spread = FootForward(HumanBone.LeftFoot) - FootForward(HumanBone.RightFoot);
            minSpread = MathF.Min(minSpread, spread);
            maxSpread = MathF.Max(maxSpread, spread);
        }
        Assert.True(maxSpread > 0.4f && minSpread < -0.4f, $"{minSpread}..{maxSpread}"); // the feet take turns in front

        anim.Play(HumanoidAnimator.Attack);
        // The wind-up time comes from HumanoidAnimator, so the hand is measured at the clip's own
        // peak and the check follows if the attack is retimed.
        host.RunSeconds(HumanoidAnimator.AttackWindup(HumanoidAttackStyle.Melee)); // wound up: the weapon hand above the head
        Assert.True(HandHeight() > 1.7f, $"hand at {HandHeight()}");
        host.RunSeconds(1.0); // recovered
        // Compared to one decimal only, since the figure is back in locomotion and need not match
        // the first frame exactly.
        Assert.Equal(restHand, HandHeight(), 1);

        anim.Play(HumanoidAnimator.Drive);
        // One frame is enough because Play switches at once, without a fade.
        host.RunFrames(1);
        Assert.InRange(HipsHeight(rig, root), 0.4f, 0.6f); // seated
    }

    [Fact]
    public void The_default_controller_follows_the_grapple_flags_and_fades_poses()
    {
        using var host = TestHost.Create();
        var (root, rig, anim) = Figure();
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Locomotion));

        anim.CrossFade(HumanoidAnimator.Grapple, 0.1f);
        // Set before any frame runs, or the grapple state would go straight back to locomotion.
        anim.SetBool(HumanoidAnimator.GrappleHookParam, true);
        host.RunFrames(3);
        Assert.True(anim.IsInTransition(0));
        // Three frames into a 0.1 second fade the weight is about half, which fits frames of 1/60
        // second: 3/60 = 0.05.
        Assert.InRange(anim.currentStateWeight, 0.45f, 0.55f);
        host.RunSeconds(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Grapple));
        anim.SetBool(HumanoidAnimator.GrappleHookParam, false);
        host.RunFrames(1);
        // The state's name changes as soon as a transition begins, so one frame is enough even if
        // the poses are still blending.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Locomotion));

        // The vehicle pull: the throw, then the pull flag carries on to the pulling pose and back.
        anim.CrossFade(HumanoidAnimator.Grapple, 0.1f);
        anim.SetBool(HumanoidAnimator.GrappleHookPullParam, true);
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.GrapplePull));
        anim.SetBool(HumanoidAnimator.GrappleHookPullParam, false);
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Locomotion));

        // The locomotion blend follows "Speed": a running figure leans and bobs lower than an idle one.
        host.RunSeconds(1);
        float idleHips = HipsHeight(rig, root);
        anim.SetFloat(HumanoidAnimator.SpeedParam, 6f);
        float lowest = float.MaxValue;
        // The bob rises and falls, so the lowest point over 60 frames is compared; a single frame
        // could catch the top of it.
        for (int i = 0; i < 60; i++) { host.RunOneFrame(); lowest = MathF.Min(lowest, HipsHeight(rig, root)); }
        Assert.True(lowest < idleHips - 0.04f, $"{lowest} vs {idleHips}");

        // Speed is still 6 here, so losing the ground must win over running.
        anim.SetBool(HumanoidAnimator.GroundedParam, false);
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Fall));
    }

    [Theory]
    [InlineData(HumanoidAnimator.Attack)]
    [InlineData(HumanoidAnimator.Shoot)]
    [InlineData(HumanoidAnimator.GetHit)]
    public void A_one_shot_played_by_name_fades_back_to_locomotion_and_death_holds(string state)
    {
        using var host = TestHost.Create();
        var (_, _, anim) = Figure();
        // Read from the clip itself, so the timings below follow a change of its length.
        double length = anim.runtimeAnimatorController!.FindState(state)!.clip.length;
        anim.SetFloat(HumanoidAnimator.SpeedParam, 2f);
        anim.Play(state, 0);
        host.RunSeconds(length - 0.05);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(state));
        // The first check came 0.05 seconds before the clip's end. This run passes the end by 0.05
        // seconds and adds the whole fade, so the blend must be over as well.
        host.RunSeconds(0.1 + HumanoidAnimator.OneShotFade);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Locomotion), anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(anim.IsInTransition(0));

        anim.Play(HumanoidAnimator.Death, 0);
        // Long enough for a one-shot to have returned, which Death must not do.
        host.RunSeconds(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimator.Death));
    }

    [Fact]
    public void A_rig_built_before_its_animator_is_found_and_every_state_poses_it()
    {
        using var host = TestHost.Create();
        var root = new GameObject("late");
        // Built with no animator on the root; the one added next has to find these bones by
        // itself.
        var rig = HumanoidRig.Build(root, RigLook.Default with { headwear = Headwear.Helmet, bulk = 1.3f });
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidAnimator.CreateDefault(HumanoidAttackStyle.Rifle);
        foreach (var state in anim.runtimeAnimatorController.States)
        {
            anim.Play(state.name, 0, 0f);
            host.RunSeconds(0.3);
            var pose = anim.currentPose!;
            // A rotation has to be a unit quaternion, and blending can leave one shorter than 1,
            // which would distort the bones.
            Assert.All(pose.rotations, q => Assert.Equal(1f, q.Length(), 3));
            Assert.True(float.IsFinite(pose.rootOffset.Length()));
        }
        // Depends on the order of the controller's states: appending one that leaves the head at
        // rest would fail this line.
        Assert.NotEqual(Quaternion.Identity, rig.GetBone(HumanBone.Head).localRotation); // LookAround was last
    }
}
