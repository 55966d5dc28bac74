using System.Collections;
using System.Numerics;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.AI;

/// <summary>
/// An agent's pooled bullet: it flies by its rigid body, hurts a "Player" on contact (a companion's hurts
/// agents instead) and goes back to its pool (inactive) on any contact with a solid collider.
/// </summary>
public sealed class BulletManager : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public Template? impackParticles;
    public int giveDamage;
    /// <summary>
    /// Seconds a bullet may fly without touching anything before it goes back to the pool (0: no limit).
    /// A shot into the sky would otherwise fly on forever.
    /// </summary>
    public float maxFlightTime = 0f;
    /// <summary>
    /// Metres per second below which a flying bullet has stopped (halted against something, or by the game):
    /// it goes back to the pool rather than hang glowing in the air.
    /// </summary>
    public float stopSpeed = 1f;

    Rigidbody? rb;
    Transform? _Target;
    GameObject? _Impact;
    ParticleSystem? selfParticles;
    AudioSource? impactSFX;
    ThirdPersonController? _playerController;
    double firedAt;

    /// <summary>The agent whose pool this bullet belongs to (set when the pool is made).</summary>
    internal AIManager? owner;

    public AIManager? Owner => owner;
    public Transform? Target => _Target;
    public GameObject? Impact => _Impact;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (impackParticles is not null)
        {
            var fx = GameObject.Instantiate(impackParticles, transform);
            fx.transform.localPosition = Vector3.Zero;
            fx.SetActive(false);
            _Impact = fx;
            impactSFX = fx.GetComponent<AudioSource>();
        }
        selfParticles = GetComponent<ParticleSystem>();
        selfParticles?.Play();
    }

    protected override void OnEnable()
    {
        if (_Impact.Alive()) _Impact!.SetActive(false);
        if (selfParticles.Alive()) selfParticles!.Play();
        firedAt = Time.timeAsDouble;
    }

    protected override void Update()
    {
        if (maxFlightTime > 0f && Time.timeAsDouble - firedAt >= maxFlightTime - 1e-6) Return();
        else if (rb.Alive() && !rb!.isKinematic && rb.velocity.LengthSquared() < stopSpeed * stopSpeed) Return();
    }

    public void OnCollisionEnter(Collision collision)
    {
        var o = collision.gameObject;
        if (owner.Alive() && owner!.IsCompanion)
        {
            // A companion fights on the player's side: it never hurts whom it follows, and its shots hurt agents as the player's do.
            if (o.tag == Tags.aiTag && o.GetComponentInParent<AIManager>() is { } struck && struck != owner) struck.GetDamage(giveDamage);
        }
        else if (o.tag == Tags.playerTag)
        {
            if (!_playerController.Alive()) _playerController = AIManager.PlayerControllerOn(o);
            if (_playerController is not null)
            {
                var health = _playerController.Health;
                if (health.isDead)
                {
                    // The agent that fired lets go of the dead player; a bullet without one asks any agent.
                    var agent = owner.Alive() ? owner : GameObject.FindObjectOfType<AIManager>();
                    agent?.SetValuesOnTriggerExit(o);
                }
                else if (health.currentHealth > 0f) health.TakeDamage(new Damage(giveDamage, false, owner.Alive() ? owner!.transform : null));
            }
        }
        Return();
    }

    void Return()
    {
        if (rb.Alive()) rb!.velocity = Vector3.Zero;
        gameObject.SetActive(false);
    }

    /// <summary>Trigger volumes (the agents' detection spheres) let bullets through.</summary>
    public void OnTriggerEnter(Collider other) { }

    /// <summary>Hides <paramref name="target"/> after <paramref name="dealy"/> seconds if it is still showing.</summary>
    public IEnumerator DisableBullet(GameObject? target, float dealy)
    {
        yield return new WaitForSeconds(dealy);
        if (target.Alive() && target!.activeInHierarchy) target.SetActive(false);
    }

    public void GetValues(Transform? _RefTarget, int _RefDamage)
    {
        _Target = _RefTarget;
        giveDamage = _RefDamage;
    }
}
