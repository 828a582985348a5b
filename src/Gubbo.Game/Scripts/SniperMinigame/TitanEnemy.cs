using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// One titan: it grows out of the ground, walks straight at the camera over the ground, and attacks when it gets
/// there; 0.3 seconds later the round is over. Held in the aim it loses health; at none it falls, scores and sinks
/// back into the pool.
/// </summary>
public sealed class TitanEnemy : PoolableObject
{
    public const float GrowSeconds = 1, AttackDelay = 0.3f, DeathWait = 1.25f, DeathShrink = 2.5f;

    public float velocity = 1;
    public NPCHealthBar? healthBar;
    public float secsToDie = 2;
    /// <summary>How near (over the ground) it must come to attack.</summary>
    public float attackDistance = 0.4f;
    public Rigidbody rb = null!;
    public Collider col = null!;
    public TitanPose? anim;
    public bool isAttacking;
    public bool isDead;
    /// <summary>The scale it was made with; every hand-out grows to it, whatever a cut-short shrink left.</summary>
    public Vector3 baseScale;
    /// <summary>
    /// What grows and shrinks: the model under the titan, so its collider keeps its size and is not rebuilt every
    /// frame of the animations. The titan itself keeps <see cref="baseScale"/>.
    /// </summary>
    public Transform? model;

    private float growElapsed = float.PositiveInfinity;
    private float attackElapsed = float.PositiveInfinity;
    private float deathElapsed = float.PositiveInfinity;

    protected override void Awake()
    {
        rb = SceneObject.GetComponent<Rigidbody>()!;
        col = SceneObject.GetComponent<Collider>()!;
        anim = SceneObject.GetComponentInChildren<TitanPose>(includeInactive: true);
        model ??= anim?.Transform;
        baseScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        isAttacking = false;
        isDead = false;
        col.Enabled = true;
        if (healthBar != null)
        {
            healthBar.SceneObject.SetActive(false);
            healthBar.SetValue(1);
        }
        if (anim != null) { anim.Dead = false; anim.Attack = false; }
        attackElapsed = deathElapsed = float.PositiveInfinity;
        growElapsed = 0;
        Transform.LocalScale = baseScale;
        SetSize(0);
    }

    protected override void OnDisable()
    {
        if (healthBar != null && !healthBar.IsDestroyed) healthBar.SceneObject.SetActive(false);
        growElapsed = attackElapsed = deathElapsed = float.PositiveInfinity;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (growElapsed < GrowSeconds)
        {
            growElapsed += dt;
            SetSize(Math.Clamp(growElapsed / GrowSeconds, 0, 1));
        }
        if (deathElapsed < float.PositiveInfinity) { DeathStep(dt); return; }
        if (attackElapsed < float.PositiveInfinity)
        {
            attackElapsed += dt;
            if (attackElapsed >= AttackDelay)
            {
                attackElapsed = float.PositiveInfinity;
                PlayerCameraMovement.instance?.Die();
            }
        }
        if (isDead || isAttacking)
        {
            if (!rb.isKinematic) rb.velocity = Vector3.Zero;
            return;
        }
        var d = GetDirection();
        if (d != Vector3.Zero) rb.rotation = SpiderPlayerMovement.LookRotation(d);
        rb.velocity = d * velocity;
        if (GetDist() <= attackDistance) StartAttacking();
    }

    /// <summary>Towards the camera over the ground, normalised; zero when there.</summary>
    public Vector3 GetDirection()
    {
        var cam = PlayerCameraMovement.instance;
        if (cam == null) return Vector3.Zero;
        var d = cam.Transform.Position - Transform.Position;
        d.Y = 0;
        return d.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>Distance to the camera over the ground.</summary>
    public float GetDist()
    {
        var cam = PlayerCameraMovement.instance;
        if (cam == null) return float.PositiveInfinity;
        var d = cam.Transform.Position - Transform.Position;
        d.Y = 0;
        return d.Length();
    }

    public void StartAttacking()
    {
        if (isDead || isAttacking)
        {
            if (!rb.isKinematic) rb.velocity = Vector3.Zero;
            return;
        }
        isAttacking = true;
        if (anim != null) anim.Attack = true;
        attackElapsed = 0;
    }

    public void DecreaseHealth(bool countPoint)
    {
        if (healthBar == null || isDead) return;
        var canvas = WorldCanvasInstance.instance?.rectTrans;
        if (canvas != null && healthBar.SceneObject.Parent != canvas.SceneObject) healthBar.SceneObject.SetParent(canvas.SceneObject);
        healthBar.Decrease(World.Time.DeltaTime / secsToDie);
        if (healthBar.GetValue() <= 0) StartDeath(countPoint);
        else healthBar.SceneObject.SetActive(true);
    }

    public void StartDeath(bool countPoint)
    {
        if (isDead) return;
        isDead = true;
        col.Enabled = false;
        if (anim != null) anim.Dead = true;
        healthBar?.SceneObject.SetActive(false);
        if (countPoint)
        {
            PlayerSoundBank.Play("point");
            PlayerLaser.instance?.IncreaseScore();
        }
        // A pending attack is called off: a titan felled in time does not end the round.
        attackElapsed = float.PositiveInfinity;
        deathElapsed = 0;
    }

    public void KillInstantly(bool countPoint)
    {
        if (healthBar == null) { StartDeath(countPoint); return; }
        healthBar.Decrease(1);
        DecreaseHealth(countPoint);
    }

    private void DeathStep(float dt)
    {
        if (!rb.isKinematic) rb.velocity = Vector3.Zero;
        deathElapsed += dt;
        float t = deathElapsed - DeathWait;
        if (t < 0) return;
        if (t < DeathShrink)
        {
            SetSize(1 - Math.Clamp(t / DeathShrink, 0, 1));
            return;
        }
        deathElapsed = float.PositiveInfinity;
        SetSize(1);
        var despawn = DespawnAction;
        if (despawn != null) despawn();
        else SceneObject.SetActive(false);
    }

    public bool IsGrowing => growElapsed < GrowSeconds;

    /// <summary>How grown it looks, 0..1.</summary>
    public float Size => model?.LocalScale.X ?? Transform.LocalScale.X / MathF.Max(1e-6f, baseScale.X);

    private void SetSize(float f)
    {
        if (model != null) model.LocalScale = new Vector3(f);
        else Transform.LocalScale = baseScale * f;
    }
}

/// <summary>A titan's moves from two flags: a lumbering walk, raised fists to attack, toppling backwards when felled.</summary>
public sealed class TitanPose : Component
{
    public Transform body = null!;
    public Transform leftArm = null!, rightArm = null!, leftLeg = null!, rightLeg = null!;
    public bool Attack, Dead;

    private float phase, fall, raise;

    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        bool walking = !Attack && !Dead;
        phase += dt * (walking ? 4.5f : 0);
        fall = Math.Clamp(fall + (Dead ? dt * 1.6f : -dt * 8), 0, 1);
        raise = Math.Clamp(raise + (Attack && !Dead ? dt * 6 : -dt * 4), 0, 1);
        float swing = walking ? MathF.Sin(phase) * 0.45f : 0;
        leftLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        rightLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        float arm = -raise * 2.6f;
        leftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 0.8f + arm);
        rightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 0.8f + arm);
        float bob = walking ? MathF.Abs(MathF.Sin(phase)) * 0.08f : 0;
        // Toppling backwards, away from the camera it was walking to.
        float eased = Easing.Evaluate(Ease.InQuad, fall);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, eased * 1.45f);
        Transform.LocalPosition = new Vector3(0, bob + eased * 0.3f, 0);
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, walking ? MathF.Sin(phase) * 0.05f : 0);
    }
}
