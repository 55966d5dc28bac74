using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.Characters;

/// <summary>The posed bones of a <see cref="HumanoidRig"/>; the values index <see cref="Pose.rotations"/>.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>The kinds of visible body part the rig builder makes.</summary>
public enum RigPart
{
    Pelvis, Belt, Belly, Chest, Neck, Head, Eye,
    UpperArm, LowerArm, Hand, UpperLeg, LowerLeg, Foot,
    Cap, CapVisor, Helmet, Hood, Mask, Bandana,
}

/// <summary>The solid a part is drawn as; <see cref="HumanoidRig.ShapeOf"/> gives it for each part.</summary>
public enum RigShape { Box, Capsule, Sphere, Cylinder }

public enum Headwear { None, Cap, Helmet, Hood, Mask, Bandana }

/// <summary>How a procedural figure looks: colours, build and headwear.</summary>
public sealed record RigLook
{
    public Color skin { get; init; } = Color.Hex("#d9a57e");
    public Color shirt { get; init; } = Color.Hex("#3b6fb6");
    public Color trousers { get; init; } = Color.Hex("#2f3440");
    public Color shoes { get; init; } = Color.Hex("#1c1c1c");
    /// <summary>Belt and headwear.</summary>
    public Color accent { get; init; } = Color.Hex("#c23b22");
    /// <summary>Standing height in metres; every length scales with it.</summary>
    public float height { get; init; } = 1.8f;
    /// <summary>Distance between the shoulder joints for a 1.8 m figure.</summary>
    public float shoulderWidth { get; init; } = 0.42f;
    /// <summary>Thickness of the limbs and trunk: 1 is average, 1.3 heavy, 0.8 slight.</summary>
    public float bulk { get; init; } = 1f;
    public Headwear headwear { get; init; } = Headwear.None;

    public static RigLook Default { get; } = new();
}

/// <summary>
/// A procedural humanoid: a skeleton of child transforms posed by the object's <see cref="Animator"/>
/// and visible parts hung on the bones. The figure stands on its object's origin facing +Z; the hips sit
/// at about half the height. Bones rest with identity local rotations (arms and legs hanging straight
/// down), so clip poses are plain rotations from that rest.
/// </summary>
public sealed class HumanoidRig : Component, IPoseTarget
{
    public const int Bones = 17;
    /// <summary>Clips are authored for a figure of this height; root offsets scale with the real one.</summary>
    public const float ReferenceHeight = 1.8f;

    readonly Transform[] bones = new Transform[Bones];
    readonly List<(GameObject part, RigPart kind, Vector3 size, Color color)> parts = new();
    Vector3 hipsRest;
    float scale = 1f;

    public RigLook look { get; private set; } = RigLook.Default;
    /// <summary>The child that holds the skeleton; move it to shift the figure relative to its object.</summary>
    public Transform? skeleton { get; private set; }
    /// <summary>Child of the right hand: +Z points out of the fist along the forearm, +Y points forward when the arm hangs.</summary>
    public Transform? weaponSocket { get; private set; }
    public bool isBuilt => skeleton is not null;
    /// <summary>The one renderer that draws the whole figure (null when the parts were left to the caller).</summary>
    public MeshRenderer? body { get; private set; }
    RigMeshes? drawn;

    /// <summary>
    /// Draws <paramref name="mesh"/> (vertex-coloured) as part of the figure, at <paramref name="holder"/>
    /// (a bone or anything under one, a hand's socket say) for as long as the figure lives: no extra draw
    /// for what it carries. Without a <see cref="body"/> it returns false and draws nothing.
    /// </summary>
    public bool AddToBody(Mesh mesh, Transform holder)
    {
        if (drawn is null || body is null) return false;
        drawn.Carry(mesh, holder);
        drawn.Rebuild(body, bones);
        return true;
    }

    public int BoneCount => Bones;
    public Transform GetBone(HumanBone bone) => bones[(int)bone] ?? throw new InvalidOperationException("The rig has not been built");
    public IReadOnlyList<(GameObject part, RigPart kind, Vector3 size, Color color)> Parts => parts;

    /// <summary>The shape each part is meant to be drawn as, for attaching meshes.</summary>
    public static RigShape ShapeOf(RigPart kind) => kind switch
    {
        RigPart.Head or RigPart.Helmet => RigShape.Sphere,
        RigPart.Neck or RigPart.Bandana => RigShape.Cylinder,
        RigPart.UpperArm or RigPart.LowerArm or RigPart.UpperLeg or RigPart.LowerLeg => RigShape.Capsule,
        _ => RigShape.Box,
    };

    /// <summary>Leaves the parts bare (no renderers), for callers that draw the figure themselves.</summary>
    public static readonly Action<GameObject, RigPart, Vector3, Color> NoMeshes = static (_, _, _, _) => { };

    /// <summary>
    /// Builds the skeleton and the visible parts under <paramref name="root"/> and returns its rig. Each
    /// visible part is a child object centred on the part; <paramref name="attachPart"/> is called for each
    /// with the part's kind, full size in metres and colour. Without one, the figure is drawn by one
    /// <see cref="MeshRenderer"/> on <see cref="body"/> (on the root's layer): a low-poly mesh of each
    /// part's <see cref="ShapeOf"/> shape in its colour, carried by the part's bone. An animator on the
    /// root (or above) poses the rig from then on.
    /// </summary>
    public static HumanoidRig Build(GameObject root, RigLook? look = null, Action<GameObject, RigPart, Vector3, Color>? attachPart = null)
    {
        look ??= RigLook.Default;
        var meshes = attachPart is null ? new RigMeshes() : null;
        attachPart ??= meshes!.Attach;
        var rig = root.GetComponent<HumanoidRig>() ?? root.AddComponent<HumanoidRig>();
        if (rig.skeleton is not null) throw new InvalidOperationException($"{root.name} already has a rig");
        rig.look = look;
        float s = rig.scale = MathF.Max(0.1f, look.height) / ReferenceHeight;
        float b = Mathf.Clamp(look.bulk, 0.3f, 3f);
        float sw = MathF.Max(0.2f, look.shoulderWidth) * s;

        var sk = new GameObject("Skeleton", root.transform).transform;
        rig.skeleton = sk;
        Transform Bone(HumanBone bone, Transform parent, float x, float y, float z)
        {
            var t = new GameObject(bone.ToString(), parent).transform;
            t.localPosition = new Vector3(x, y, z) * s;
            rig.bones[(int)bone] = t;
            return t;
        }
        var hips = Bone(HumanBone.Hips, sk, 0, 0.92f, 0);
        rig.hipsRest = hips.localPosition;
        var spine = Bone(HumanBone.Spine, hips, 0, 0.10f, 0);
        var chest = Bone(HumanBone.Chest, spine, 0, 0.20f, 0);
        var neck = Bone(HumanBone.Neck, chest, 0, 0.28f, 0);
        var head = Bone(HumanBone.Head, neck, 0, 0.07f, 0);
        float shoulderX = sw / 2 / s;
        var lua = Bone(HumanBone.LeftUpperArm, chest, -shoulderX, 0.24f, 0);
        var lla = Bone(HumanBone.LeftLowerArm, lua, 0, -0.30f, 0);
        var lh = Bone(HumanBone.LeftHand, lla, 0, -0.27f, 0);
        var rua = Bone(HumanBone.RightUpperArm, chest, shoulderX, 0.24f, 0);
        var rla = Bone(HumanBone.RightLowerArm, rua, 0, -0.30f, 0);
        var rh = Bone(HumanBone.RightHand, rla, 0, -0.27f, 0);
        float hipX = 0.095f * MathF.Sqrt(b);
        var lul = Bone(HumanBone.LeftUpperLeg, hips, -hipX, -0.06f, 0);
        var lll = Bone(HumanBone.LeftLowerLeg, lul, 0, -0.40f, 0);
        var lf = Bone(HumanBone.LeftFoot, lll, 0, -0.40f, 0);
        var rul = Bone(HumanBone.RightUpperLeg, hips, hipX, -0.06f, 0);
        var rll = Bone(HumanBone.RightLowerLeg, rul, 0, -0.40f, 0);
        var rf = Bone(HumanBone.RightFoot, rll, 0, -0.40f, 0);

        var socket = new GameObject("WeaponSocket", rh).transform;
        socket.localPosition = new Vector3(0, -0.07f, 0.01f) * s;
        socket.localRotation = Quat.AngleAxis(90f, Vector3.UnitX);
        rig.weaponSocket = socket;

        void Part(string name, Transform bone, RigPart kind, Vector3 centre, Vector3 size, Color color)
        {
            var g = new GameObject(name, bone);
            g.transform.localPosition = centre * s;
            var full = size * s;
            rig.parts.Add((g, kind, full, color));
            attachPart?.Invoke(g, kind, full, color);
        }

        float pelvisW = MathF.Max(0.27f, shoulderX * 1.35f) * b, trunkD = 0.2f * b;
        Part("Pelvis", hips, RigPart.Pelvis, Vector3.Zero, new(pelvisW, 0.17f, trunkD), look.trousers);
        Part("Belt", hips, RigPart.Belt, new(0, 0.07f, 0), new(pelvisW + 0.012f, 0.04f, trunkD + 0.012f), look.accent);
        Part("Belly", spine, RigPart.Belly, new(0, 0.1f, 0), new(pelvisW * 0.96f, 0.22f, trunkD * 0.92f), look.shirt);
        Part("Chest", chest, RigPart.Chest, new(0, 0.14f, 0), new(shoulderX * 2 + 0.05f * b, 0.30f, 0.22f * b), look.shirt);
        Part("Neck", neck, RigPart.Neck, new(0, 0.035f, 0), new(0.09f * MathF.Sqrt(b), 0.09f, 0.09f * MathF.Sqrt(b)), look.skin);
        Part("Head", head, RigPart.Head, new(0, 0.115f, 0.01f), new(0.21f, 0.25f, 0.23f), look.skin);
        var eye = Color.Hex("#15171c");
        Part("EyeLeft", head, RigPart.Eye, new(-0.045f, 0.13f, 0.115f), new(0.035f, 0.03f, 0.02f), eye);
        Part("EyeRight", head, RigPart.Eye, new(0.045f, 0.13f, 0.115f), new(0.035f, 0.03f, 0.02f), eye);
        switch (look.headwear)
        {
            case Headwear.Cap:
                Part("Cap", head, RigPart.Cap, new(0, 0.21f, 0), new(0.235f, 0.08f, 0.25f), look.accent);
                Part("CapVisor", head, RigPart.CapVisor, new(0, 0.185f, 0.16f), new(0.2f, 0.02f, 0.12f), look.accent);
                break;
            case Headwear.Helmet:
                Part("Helmet", head, RigPart.Helmet, new(0, 0.16f, 0), new(0.27f, 0.21f, 0.28f), look.accent);
                break;
            case Headwear.Hood:
                Part("Hood", head, RigPart.Hood, new(0, 0.13f, -0.05f), new(0.265f, 0.29f, 0.25f), look.accent); // the face shows in front
                break;
            case Headwear.Mask:
                Part("Mask", head, RigPart.Mask, new(0, 0.065f, 0.095f), new(0.2f, 0.1f, 0.07f), look.accent);
                break;
            case Headwear.Bandana:
                Part("Bandana", head, RigPart.Bandana, new(0, 0.175f, 0.01f), new(0.24f, 0.05f, 0.24f), look.accent);
                break;
        }

        float arm = 0.1f * b, fore = 0.085f * b, thigh = 0.15f * b, shin = 0.12f * b;
        foreach (var (side, ua, la, hand, ul, ll, foot) in new[] { ("Left", lua, lla, lh, lul, lll, lf), ("Right", rua, rla, rh, rul, rll, rf) })
        {
            Part("UpperArm" + side, ua, RigPart.UpperArm, new(0, -0.15f, 0), new(arm, 0.32f, arm), look.shirt);
            Part("LowerArm" + side, la, RigPart.LowerArm, new(0, -0.135f, 0), new(fore, 0.28f, fore), look.skin);
            Part("Hand" + side, hand, RigPart.Hand, new(0, -0.045f, 0), new Vector3(0.065f, 0.09f, 0.05f) * MathF.Sqrt(b), look.skin);
            Part("UpperLeg" + side, ul, RigPart.UpperLeg, new(0, -0.2f, 0), new(thigh, 0.42f, thigh), look.trousers);
            Part("LowerLeg" + side, ll, RigPart.LowerLeg, new(0, -0.2f, 0), new(shin, 0.4f, shin), look.trousers);
            Part("Foot" + side, foot, RigPart.Foot, new(0, -0.02f, 0.05f), new(0.11f, 0.08f, 0.25f), look.shoes);
        }

        if (meshes is not null)
        {
            rig.drawn = meshes;
            rig.body = meshes.Finish(sk, rig.bones, root.layer);
        }

        var animator = root.GetComponentInParent<Animator>();
        if (animator is not null && animator.poseTarget is null) animator.poseTarget = rig;
        return rig;
    }

    public void ApplyPose(Pose pose)
    {
        if (skeleton is null) return;
        int n = Math.Min(Bones, pose.Count);
        Transform.SetLocalRotations(bones, pose.rotations.AsSpan(0, n));
        var hp = hipsRest + pose.rootOffset * scale;
        var hips = bones[(int)HumanBone.Hips];
        if (hips.localPosition != hp) hips.localPosition = hp;
    }

    /// <summary>Back to the rest pose: standing straight, arms hanging.</summary>
    public void ResetPose()
    {
        if (skeleton is null) return;
        foreach (var t in bones) t.localRotation = Quaternion.Identity;
        bones[(int)HumanBone.Hips].localPosition = hipsRest;
    }
}

/// <summary>
/// Draws a figure's parts as one mesh: each part's shape (one per shape and size, shared within the
/// figure) placed in its bone's space and tinted by vertex colour, so the figure is a single draw.
/// </summary>
internal sealed class RigMeshes
{
    readonly Dictionary<(RigShape, Vector3), Mesh> meshes = new();
    readonly List<(Mesh mesh, Matrix4x4 inBone, Color color, Transform bone, bool shadow)> parts = new();

    public void Attach(GameObject part, RigPart kind, Vector3 size, Color color)
    {
        var shape = HumanoidRig.ShapeOf(kind);
        // Round spheres and cylinders are made at unit size and stretched; boxes and capsules are made to size.
        var key = shape switch
        {
            RigShape.Sphere or RigShape.Cylinder => (shape, Vector3.One),
            _ => (shape, size),
        };
        if (!meshes.TryGetValue(key, out var mesh))
        {
            mesh = shape switch
            {
                RigShape.Sphere => Mesh.Sphere(0.5f, 12, 8),
                RigShape.Cylinder => Mesh.Cylinder(0.5f, 1f, 10),
                RigShape.Capsule => Mesh.Capsule(size.X / 2, MathF.Max(size.Y, size.X), 10, 3),
                _ => Mesh.Box(size),
            };
            meshes[key] = mesh;
        }
        var t = part.transform;
        if (shape is RigShape.Sphere or RigShape.Cylinder) t.localScale = size;
        else if (shape == RigShape.Capsule && size.X > 0) t.localScale = new Vector3(1, 1, size.Z / size.X);
        // a part hangs straight off its bone
        var inBone = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        // small bits inside or on the body would only speckle it with their shadows
        parts.Add((mesh, inBone, color, t.parent!, kind is not (RigPart.Eye or RigPart.Belt or RigPart.CapVisor)));
    }

    /// <summary>The figure's mesh on a "Body" child of the skeleton, drawn by the rig's bones.</summary>
    public MeshRenderer Finish(Transform skeleton, Transform[] bones, int layer)
    {
        var go = new GameObject("Body", skeleton) { layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.material = new Material(Color.white) { name = "Rig", vertexColors = true };
        Rebuild(r, bones);
        return r;
    }

    /// <summary>A carried mesh, on its holder as one more bone.</summary>
    public void Carry(Mesh mesh, Transform holder) => parts.Add((mesh, Matrix4x4.Identity, Color.white, holder, true));

    public void Rebuild(MeshRenderer r, Transform[] rigBones)
    {
        var bones = new List<Transform>(rigBones);
        foreach (var p in parts) if (!bones.Contains(p.bone)) bones.Add(p.bone);
        var mesh = Mesh.MergeBoned(parts.Select(p => (p.mesh, p.inBone, p.color, bones.IndexOf(p.bone), p.shadow)).ToList());
        mesh.name = "Rig";
        r.mesh = mesh;
        r.bones = bones.ToArray();
    }
}
