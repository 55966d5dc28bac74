using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Engine.Animation;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// The character's gun. While "Fire1" is held it fires every <see cref="fireRate"/> seconds at what
/// the centre of the screen shows: a ray from the main camera through the middle of the view finds the
/// aim point, and the shot goes from the muzzle to it, so a wall between the gun and the target
/// takes the bullet. Each shot draws a tracer, a muzzle flash and sparks where it lands, and plays a
/// sound. A hit on an object tagged "AI" reaches the <see cref="IShotReceiver"/> on it or its ancestors.
/// </summary>
public sealed class ThirdPersonShooter : Behaviour
{
    public const string AITag = "AI";
    public const string ShootState = HumanoidAnimator.Shoot;
    /// <summary>Everything but "Ignore Raycast" and "Player".</summary>
    public static readonly int DefaultShootMask = ~(Physics.IgnoreRaycastLayer | (1 << ThirdPersonLayers.Player));

    /// <summary>Damage of one shot; shots below 1 hurt nobody.</summary>
    public int damage = 20;
    /// <summary>Seconds between shots while the button is held.</summary>
    public float fireRate = 0.15f;
    public float range = 100f;
    public LayerMask shootMask = DefaultShootMask;
    /// <summary>Where shots leave the gun; the humanoid's weapon socket when not set.</summary>
    public Transform? muzzle;
    public string fireButton = "Fire1";
    /// <summary>Clear it to fire only through <see cref="Shoot"/> (bots, other controls).</summary>
    public bool readInput = true;
    public float tracerTime = 0.05f;
    public float tracerWidth = 0.02f;
    public Color tracerColor = new(1f, 0.88f, 0.55f, 0.9f);
    /// <summary>The sound of a shot; none without one.</summary>
    public AudioClip? shotClip;
    public float shotVolume = 0.6f;
    /// <summary>Seconds the character keeps facing the camera after a shot.</summary>
    public float aimTime = 0.6f;

    /// <summary>Every hit of this gun, with the damage it carried.</summary>
    public event Action<RaycastHit, int>? OnHit;
    /// <summary>Every hit of any character's gun in the current host (for systems that listen to all shots).</summary>
    public static event Action<ThirdPersonShooter, RaycastHit, int>? AnyHit
    {
        add => HostContext.Current.Get<HitListeners>().Handlers += value;
        remove => HostContext.Current.Get<HitListeners>().Handlers -= value;
    }

    sealed class HitListeners { public Action<ThirdPersonShooter, RaycastHit, int>? Handlers; }

    public int shotsFired { get; private set; }
    /// <summary>Where the last shot ended (the hit point, or the end of its range).</summary>
    public Vector3 lastShotEnd { get; private set; }
    public RaycastHit? lastHit { get; private set; }

    double nextFireTime;
    readonly List<(GameObject go, LineRenderer line, double hideAt)> tracers = new();
    ParticleSystem? flash, sparks;
    AudioSource? audioSource;
    Transform? madeMuzzle;

    public ThirdPersonController? Controller => GetComponentInParent<ThirdPersonController>();

    /// <summary>The muzzle in use: the set one, else a point on the weapon socket, else one at chest height.</summary>
    public Transform Muzzle
    {
        get
        {
            if (muzzle.Alive()) return muzzle!;
            if (madeMuzzle.Alive()) return madeMuzzle!;
            var socket = GetComponentInChildren<HumanoidRig>(true)?.weaponSocket;
            var go = new GameObject("Muzzle", socket ?? transform);
            // The socket's +Y points ahead out of the fist; a pistol's barrel ends a hand's length on.
            go.transform.localPosition = socket is not null ? new Vector3(0f, 0.18f, 0.05f) : new Vector3(0.25f, 1.35f, 0.45f);
            madeMuzzle = go.transform;
            return madeMuzzle;
        }
    }

    /// <summary>Whether a shot may leave now: on, alive, the gun shown, the clock running.</summary>
    public bool CanShoot
    {
        get
        {
            if (!isActiveAndEnabled || Time.timeScale <= 0f) return false;
            var c = Controller;
            if (c is not null && c.isDead) return false;
            if (muzzle.Alive() && !muzzle!.gameObject.activeInHierarchy) return false; // the gun holder is hidden
            return true;
        }
    }

    protected override void Update()
    {
        UpdateTracers();
        if (!readInput || !Input.GetButton(fireButton)) return;
        // The hook switches the input off while it pulls; the gun goes quiet with it.
        if (GetComponentInParent<ThirdPersonInput>() is { enabled: false }) return;
        if (Time.timeAsDouble + 1e-6 < nextFireTime) return;
        Shoot();
    }

    protected override void OnDisable()
    {
        foreach (var t in tracers) if (t.go.Alive()) t.go.SetActive(false);
    }

    /// <summary>Fires one shot now (ignoring the fire interval); false when the gun cannot shoot.</summary>
    public bool Shoot()
    {
        if (!CanShoot) return false;
        // Through decimal, 0.15f becomes exactly 0.15 s, so nine 1/60 s frames are one interval, not ten.
        double now = Time.timeAsDouble, interval = Math.Max(0.01, (double)(decimal)fireRate);
        // Held fire keeps its beat (what a frame overshoots is not lost); a fresh press starts a new one.
        nextFireTime = now - nextFireTime < Math.Max(Time.deltaTime, 1e-4) + 1e-6 && now >= nextFireTime - 1e-6 ? nextFireTime + interval : now + interval;
        shotsFired++;

        var from = Muzzle.position;
        var aimPoint = AimPoint(out var aimHit, out bool aimed);
        var d = aimPoint - from;
        RaycastHit? hit = null;
        if (d.LengthSquared() > 1e-6f && FirstOther(from, d, d.Length() + 0.05f) is { } h) hit = h;
        else if (aimed) hit = aimHit;

        var end = hit?.point ?? aimPoint;
        lastShotEnd = end;
        lastHit = hit;
        Effects(from, end, hit);
        Controller?.AimFor(aimTime);
        PlayShootPose();

        if (hit is { } struck)
        {
            OnHit?.Invoke(struck, damage);
            HostContext.Current.Get<HitListeners>().Handlers?.Invoke(this, struck, damage);
            if (damage >= 1 && struck.collider.Alive() && struck.collider.CompareTag(AITag))
                struck.collider.GetComponentInParent<IShotReceiver>()?.OnShot(damage, struck.point, transform);
        }
        return true;
    }

    /// <summary>What the centre of the screen points at, skipping the character itself and anything between it and the camera.</summary>
    public Vector3 AimPoint(out RaycastHit hit, out bool hitSomething)
    {
        hit = default;
        hitSomething = false;
        var cam = Camera.main;
        Ray ray = cam is not null ? cam.ViewportPointToRay(new Vector2(0.5f, 0.5f)) : new Ray(Muzzle.position, transform.forward);
        float skip = cam is not null ? MathF.Max(0f, Vector3.Dot(transform.position + Vector3.UnitY - ray.origin, ray.direction) - 0.5f) : 0f;
        int n = RayHits(ray.origin, ray.direction, skip + range);
        for (int i = 0; i < n; i++)
        {
            var h = rayHits[i];
            if (h.distance < skip || IsOwn(h.collider)) continue;
            hit = h;
            hitSomething = true;
            return h.point;
        }
        return ray.GetPoint(skip + range);
    }

    RaycastHit? FirstOther(Vector3 from, Vector3 dir, float length)
    {
        int n = RayHits(from, dir, length);
        for (int i = 0; i < n; i++)
            if (!IsOwn(rayHits[i].collider)) return rayHits[i];
        return null;
    }

    // Every hit along a shot, nearest first, in a buffer kept between shots (grown when one fills it).
    RaycastHit[] rayHits = new RaycastHit[16];

    int RayHits(Vector3 from, Vector3 dir, float length)
    {
        int n;
        while ((n = Physics.RaycastNonAlloc(from, dir, rayHits, length, shootMask)) == rayHits.Length)
            rayHits = new RaycastHit[rayHits.Length * 2];
        return n;
    }

    bool IsOwn(Collider c) => c.transform.IsChildOf(transform.root);

    // ---- effects ----

    void Effects(Vector3 from, Vector3 end, RaycastHit? hit)
    {
        ShowTracer(from, end);
        if (!flash.Alive())
        {
            flash = MakeParticles("MuzzleFlash", Muzzle, ParticlePreset.MuzzleFlash);
        }
        flash!.transform.SetPositionAndRotation(Muzzle.position, Quat.LookRotation(end - from));
        flash.Play();
        if (hit is { } h)
        {
            if (!sparks.Alive()) sparks = MakeParticles("ShotImpact", transform, ParticlePreset.ImpactSparks);
            var n = h.normal.LengthSquared() > 0f ? h.normal : -(end - from).Normalized();
            sparks!.transform.SetPositionAndRotation(h.point + n * 0.02f, Quat.LookRotation(n));
            sparks.Play();
        }
        if (shotClip is null) return;
        audioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.PlayOneShot(shotClip, shotVolume);
    }

    static ParticleSystem MakeParticles(string name, Transform parent, ParticlePreset preset)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UsePreset(preset);
        ps.playOnAwake = false;
        ps.Stop(clear: true);
        return ps;
    }

    void ShowTracer(Vector3 from, Vector3 end)
    {
        int slot = -1;
        for (int i = 0; i < tracers.Count; i++)
            if (!tracers[i].go.Alive() || !tracers[i].go.activeSelf) { slot = i; break; }
        if (slot < 0 || !tracers[slot].go.Alive())
        {
            var go = new GameObject("Tracer", transform);
            var line = go.AddComponent<LineRenderer>();
            line.useWorldSpace = true;
            var entry = (go, line, 0.0);
            if (slot < 0) { tracers.Add(entry); slot = tracers.Count - 1; } else tracers[slot] = entry;
        }
        var t = tracers[slot];
        t.go.SetActive(true);
        t.line.startWidth = tracerWidth;
        t.line.endWidth = tracerWidth * 0.5f;
        t.line.startColor = tracerColor;
        t.line.endColor = new Color(tracerColor.r, tracerColor.g, tracerColor.b, 0.1f);
        t.line.positionCount = 2;
        t.line.SetPosition(0, from);
        t.line.SetPosition(1, end);
        tracers[slot] = (t.go, t.line, Time.timeAsDouble + tracerTime);
    }

    void UpdateTracers()
    {
        double now = Time.timeAsDouble;
        foreach (var t in tracers)
            if (t.go.Alive() && t.go.activeSelf && now + 1e-9 >= t.hideAt) t.go.SetActive(false);
    }

    /// <summary>Number of tracers showing now (for tests and traces).</summary>
    public int visibleTracers => tracers.Count(t => t.go.Alive() && t.go.activeSelf);

    void PlayShootPose()
    {
        var a = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (a is null || !a.HasState(ShootState)) return;
        // Only a standing character raises the gun in a pose; on the move the legs keep running.
        var c = Controller;
        if (c is not null && (c.horizontalSpeed > 1f || !c.isGrounded)) return;
        var info = a.GetCurrentAnimatorStateInfo(0);
        bool calm = info.IsName(HumanoidAnimator.Locomotion) || info.IsName(HumanoidAnimator.Idle) || info.IsName(HumanoidAnimator.Walk) || info.IsName(HumanoidAnimator.Run) || info.IsName(ShootState);
        if (calm) a.CrossFade(ShootState, 0.05f);
    }
}
