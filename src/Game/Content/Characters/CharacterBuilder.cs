using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Kits.Rope;
using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Level;
using Hookline.Kits.ThirdPerson.Climbing;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Characters;

public static class CharacterBuilder
{
    public const string GunHolderName = "GunHolder";
    public const string RopeOriginName = "RopeOrigin";

    /// <summary>
    /// Put on the capsule by the hook-up hop: a little bounce, and enough grip that a pull which ends against
    /// a wall stops there instead of sliding up the facade at the speed it arrived with.
    /// </summary>
    public static PhysicMaterial BounceMaterial { get; } = new("HookBounce")
    {
        bounciness = 0.25f,
        bounceCombine = PhysicMaterialCombine.Average,
        dynamicFriction = 0.8f,
        staticFriction = 0.8f,
        frictionCombine = PhysicMaterialCombine.Maximum,
    };

    /// <summary>Where a called-up car appears, in the character's frame.</summary>
    public static readonly Vector3 CarAnchor = new(3.2f, 0f, 1.6f);

    /// <summary>The hook's rope: pale so it reads against the facades and the sky.</summary>
    public static readonly Color RopeColor = Color.Hex("#efe3c4");

    /// <summary>A template of the character with that number (0 to 4).</summary>
    public static Template Template(int index)
    {
        var info = Characters.Get(index);
        return new Template(info.name, () => Build(info));
    }

    /// <summary>A display model of the character with that number: the figure and its gun, idling, with no physics or controls.</summary>
    public static Template DisplayTemplate(int index)
    {
        var info = Characters.Get(index);
        return new Template(info.name, () => BuildDisplay(info));
    }

    /// <summary>The figure, its gun and its animator for a stage (the showroom, the trial offer).</summary>
    public static GameObject BuildDisplay(CharacterInfo info)
    {
        var root = new GameObject(info.name);
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidAnimator.CreateDefault(info.weapon.attackStyle, 2.5f, info.runSpeed);
        var rig = HumanoidRig.Build(root, info.look);
        BuildWeapon(new GameObject(GunHolderName, rig.weaponSocket), info.weapon);
        return root;
    }

    /// <summary>Builds the character standing at <paramref name="position"/>, facing <paramref name="yawDegrees"/>.</summary>
    public static GameObject Create(int index, Vector3 position, float yawDegrees = 0f) =>
        Template(index).Instantiate(position, Quat.Euler(0f, yawDegrees, 0f));

    /// <summary>
    /// The figure with its gun in the right hand, the third-person kit (movement, input, health, shooting,
    /// car anchor, climbing), a rope leaving the left hand and the grappling hook. The aiming marks are the
    /// scene's: hand them to <see cref="Quenby_GrapplingHook.crossHair"/> and <see cref="Quenby_GrapplingHook.crossHairSpinningPart"/>.
    /// </summary>
    public static GameObject Build(CharacterInfo info)
    {
        var root = new GameObject(info.name) { tag = GameTags.Player, layer = GameLayers.Player };

        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidAnimator.CreateDefault(info.weapon.attackStyle, 2.5f, info.runSpeed);
        var rig = HumanoidRig.Build(root, info.look);

        var holder = new GameObject(GunHolderName, rig.weaponSocket);
        var muzzle = BuildWeapon(holder, info.weapon);

        ThirdPersonRig.Assemble(root, new ThirdPersonRigOptions
        {
            mass = info.mass,
            height = info.look.height,
            radius = Mathf.Clamp(0.3f * info.look.bulk + 0.06f, 0.3f, 0.45f),
            runSpeed = info.runSpeed,
            sprintSpeed = info.runSpeed + 2.5f,
            damage = info.weapon.damage,
            fireRate = info.weapon.fireRate,
            shotClip = GameSounds.Shot,
            muzzle = muzzle,
            layer = GameLayers.Player,
            tag = GameTags.Player,
        });
        // A called-up car stands ahead on the right, where the chase view shows it whole, still within reach of F.
        root.GetComponent<VehicleDriver>()!.EnsureAnchor().localPosition = CarAnchor;
        // The climbing component before the hook: the hook reads its wall probe in the same frame.
        root.AddComponent<FreeClimb>();

        var ropeOrigin = new GameObject(RopeOriginName, rig.GetBone(HumanBone.LeftHand));
        ropeOrigin.transform.localPosition = new Vector3(0f, -0.08f, 0f) * (info.look.height / HumanoidRig.ReferenceHeight);
        var rope = ropeOrigin.AddComponent<RopeRenderer>();
        rope.ropeColor = RopeColor;
        rope.ropeWidth = 0.045f;
        rope.followTransform = true;

        var hook = root.AddComponent<Quenby_GrapplingHook>();
        hook.GunHolder = holder;
        hook.rope = rope;
        hook.layerMask = GameLayers.HookMask;
        hook.vehicleTag = GameTags.Vehicle;
        hook.bounceMaterial = BounceMaterial;
        return root;
    }

    /// <summary>
    /// The gun's mesh on the holder, in the hand socket's frame (+Y ahead out of the fist, +Z along the
    /// forearm, so the gun's body sits at -Z above the grip). Returns the muzzle.
    /// </summary>
    static Transform BuildWeapon(GameObject holder, WeaponInfo w)
    {
        var m = new BoxMesh();
        void Part(float x0, float y0, float z0, float x1, float y1, float z1, Color c) =>
            m.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), c);
        var grip = w.detail;
        var dark = w.body * 0.7f;
        Vector3 tip;
        switch (w.kind)
        {
            case WeaponKind.Pistol:
                Part(-0.016f, -0.03f, -0.05f, 0.016f, 0.012f, 0.06f, grip);
                Part(-0.018f, -0.04f, -0.1f, 0.018f, 0.17f, -0.05f, w.body);
                Part(-0.006f, 0.0f, -0.05f, 0.006f, 0.05f, -0.02f, dark); // trigger guard
                tip = new Vector3(0f, 0.18f, -0.075f);
                break;
            case WeaponKind.Revolver:
                Part(-0.017f, -0.035f, -0.05f, 0.017f, 0.01f, 0.07f, grip);
                Part(-0.02f, -0.03f, -0.1f, 0.02f, 0.07f, -0.05f, w.body);
                Part(-0.03f, 0.0f, -0.11f, 0.03f, 0.06f, -0.045f, dark);
                Part(-0.012f, 0.06f, -0.097f, 0.012f, 0.26f, -0.07f, w.body);
                tip = new Vector3(0f, 0.27f, -0.083f);
                break;
            case WeaponKind.Carbine:
                Part(-0.016f, -0.03f, -0.05f, 0.016f, 0.012f, 0.06f, dark);
                Part(-0.022f, -0.12f, -0.12f, 0.022f, 0.2f, -0.05f, w.body);
                Part(-0.015f, 0.05f, -0.05f, 0.015f, 0.09f, 0.1f, w.detail); // magazine
                Part(-0.01f, 0.2f, -0.1f, 0.01f, 0.33f, -0.08f, dark);
                Part(-0.015f, -0.3f, -0.11f, 0.015f, -0.12f, -0.065f, w.detail);
                tip = new Vector3(0f, 0.34f, -0.09f);
                break;
            case WeaponKind.Shotgun:
                Part(-0.016f, -0.04f, -0.05f, 0.016f, 0.0f, 0.06f, grip);
                Part(-0.025f, -0.1f, -0.11f, 0.025f, 0.15f, -0.05f, w.body);
                Part(-0.016f, 0.15f, -0.104f, 0.016f, 0.64f, -0.07f, dark);
                Part(-0.026f, 0.3f, -0.098f, 0.026f, 0.46f, -0.048f, grip); // pump
                Part(-0.021f, -0.46f, -0.12f, 0.021f, -0.1f, -0.035f, grip); // stock
                tip = new Vector3(0f, 0.65f, -0.087f);
                break;
            default: // rifle
                Part(-0.016f, -0.04f, -0.05f, 0.016f, 0.0f, 0.06f, dark);
                Part(-0.022f, -0.12f, -0.12f, 0.022f, 0.24f, -0.05f, w.body);
                Part(-0.01f, 0.24f, -0.097f, 0.01f, 0.72f, -0.075f, w.body);
                Part(-0.014f, 0.06f, -0.05f, 0.014f, 0.1f, 0.11f, dark); // magazine
                Part(-0.018f, 0.0f, -0.165f, 0.018f, 0.19f, -0.125f, w.detail); // scope
                Part(-0.02f, -0.43f, -0.12f, 0.02f, -0.12f, -0.04f, dark); // stock
                tip = new Vector3(0f, 0.73f, -0.086f);
                break;
        }
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.mesh = m.ToMesh("Weapon" + w.kind);
        renderer.material = new Material(Color.white) { name = "Weapon", vertexColors = true };

        var muzzle = new GameObject("Muzzle", holder.transform);
        muzzle.transform.localPosition = tip;
        return muzzle.transform;
    }

    /// <summary>Vertex-coloured boxes merged into one small mesh (a gun is a dozen boxes at most).</summary>
    sealed class BoxMesh
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Color> c = new();
        readonly List<int> idx = new();

        public void Box(Vector3 min, Vector3 max, Color col)
        {
            var ctr = (min + max) * 0.5f;
            var h = (max - min) * 0.5f;
            // Each face: outward normal, right and up as seen from outside (cross(up, right) = normal).
            Face(ctr + new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX, col);
            Face(ctr - new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX, col);
            Face(ctr + new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ, col);
            Face(ctr - new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ, col);
            Face(ctr + new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY, col * 1.1f);
            Face(ctr - new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), -Vector3.UnitY, col * 0.9f);
        }

        void Face(Vector3 center, Vector3 du, Vector3 dv, Vector3 normal, Color col)
        {
            int a = Add(center - du - dv, normal, col), b = Add(center - du + dv, normal, col);
            int d = Add(center + du + dv, normal, col), e = Add(center + du - dv, normal, col);
            idx.AddRange(new[] { a, b, d, a, d, e }); // clockwise from the front, like the engine's builders
        }

        int Add(Vector3 p, Vector3 normal, Color col)
        {
            v.Add(p); n.Add(normal); c.Add(col);
            return v.Count - 1;
        }

        public Mesh ToMesh(string name) => new()
        {
            name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = new Vector2[v.Count], colors = c.ToArray(), triangles = idx.ToArray(),
        };
    }
}
