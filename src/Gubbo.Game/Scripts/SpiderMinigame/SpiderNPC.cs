using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// What an opponent decides, about once a second: one of three moods (run when the player is near, always run, stay
/// idle) and, when running, a direction among eight fixed world directions with free space ahead. Caught, it stops
/// deciding and loses health; at none it dies, scores and shrinks back into the pool.
/// </summary>
public sealed class SpiderNPCIntelligence : PoolableObject
{
    public const float NearDistance = 30f, ProbeLength = 8f, ProbeHeight = 0.5f;
    public const float DeathWait = 1.25f, DeathShrink = 2.5f;

    private enum Life { Free, Caught, Dying }

    public int layer;
    public CatchLine? line;
    public NPCHealthBar? healthBar;
    public float secsToDie = 2;
    public SpiderNPCBehaviour behaviour = null!;
    public readonly Vector3[] dirs =
    {
        new(0, 0, 1), new(0, 0, -1), new(-1, 0, 0), new(1, 0, 0),
        new(0.7071068f, 0, 0.7071068f), new(-0.7071068f, 0, 0.7071068f), new(0.7071068f, 0, -0.7071068f), new(-0.7071068f, 0, -0.7071068f),
    };
    public Action[] actions = Array.Empty<Action>();
    public Action? currentAction;
    public int latestDir = -1;
    public Random? random;
    /// <summary>The scale it was made with; every hand-out starts from it, whatever a cut-short shrink left.</summary>
    public Vector3 baseScale;

    private Life life;
    private bool deciding;
    private int firstDecisionFrame;
    private float nextDecisionAt;
    private float deathElapsed;
    private Action caughtStep = null!;
    private Action decreaseHealth = null!;

    private Random Rng => random ?? World.Random;
    public bool CanBeCaught => life == Life.Free && SceneObject.ActiveInHierarchy;
    public bool IsCaught => life == Life.Caught;
    public bool IsDying => life == Life.Dying;

    protected override void Awake()
    {
        behaviour = SceneObject.GetComponent<SpiderNPCBehaviour>()!;
        actions = new Action[] { RunWhenNear, AlwaysRun, AlwaysIdle };
        decreaseHealth = DecreaseHealth;
        caughtStep = () => behaviour.Catched(decreaseHealth);
        baseScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        Transform.LocalScale = baseScale;
        Enabling(true);
    }

    protected override void OnDisable()
    {
        deciding = false;
        life = Life.Free;
        if (healthBar != null && !healthBar.IsDestroyed) healthBar.SceneObject.SetActive(false);
        if (SpiderCatchBehaviour.instance is { } c && c.GetCaughtNPC(this) != -1) c.RemoveNPC(this);
    }

    public void Enabling(bool reset)
    {
        line?.SceneObject.SetActive(false);
        if (reset && healthBar != null)
        {
            healthBar.SceneObject.SetActive(false);
            healthBar.SetValue(1);
        }
        life = Life.Free;
        CheckEvery();
    }

    /// <summary>Starts the decisions: a random mood now, the first decision next frame, then one every 1 to 1.5 s.</summary>
    public void CheckEvery()
    {
        currentAction = actions[Rng.Next(0, 3)];
        deciding = true;
        firstDecisionFrame = World.Time.FrameCount + 1;
        nextDecisionAt = float.NegativeInfinity;
    }

    protected override void Update()
    {
        if (life == Life.Dying)
        {
            DeathStep();
            return;
        }
        if (!deciding || World.Time.FrameCount < firstDecisionFrame || World.Time.Time < nextDecisionAt) return;
        behaviour.Release();
        currentAction?.Invoke();
        nextDecisionAt = World.Time.Time + 1 + 0.5f * Rng.NextSingle();
    }

    public void RunWhenNear()
    {
        var player = SpiderPlayerMovement.instance;
        if (player != null && Vector3.Distance(Transform.Position, player.Transform.Position) < NearDistance)
        {
            CheckRunningDirs();
            behaviour.state = behaviour.runAwayStep;
            return;
        }
        behaviour.forward = dirs[Math.Clamp(latestDir + 1, 0, 7)];
        behaviour.state = behaviour.idleStep;
    }

    public void AlwaysRun()
    {
        CheckRunningDirs();
        behaviour.state = behaviour.runAwayStep;
    }

    public void AlwaysIdle()
    {
        behaviour.state = behaviour.idleStep;
        if (Rng.NextSingle() > 0.1f) currentAction = actions[Rng.Next(0, 2)];
    }

    /// <summary>
    /// Probes the eight directions for 8 m of free space (against <see cref="layer"/> only). The first free one is the
    /// fallback; each later free one is taken with a chance of 1/4 (1/2 for the previous direction).
    /// </summary>
    public void CheckRunningDirs()
    {
        int first = -1;
        var origin = Transform.Position + new Vector3(0, ProbeHeight, 0);
        for (int i = 0; i < dirs.Length; i++)
        {
            if (Physics.Raycast(origin, dirs[i], out _, ProbeLength, layer)) continue;
            if (first == -1) { first = i; continue; }
            float threshold = i == latestDir ? 0.5f : 0.75f;
            if (Rng.NextSingle() > threshold)
            {
                latestDir = i;
                behaviour.forward = dirs[i];
                return;
            }
        }
        behaviour.forward = first >= 0 ? dirs[first] : Vector3.Zero;
    }

    public void Catched()
    {
        if (life != Life.Free) return;
        life = Life.Caught;
        deciding = false;
        line?.SceneObject.SetActive(true);
        behaviour.state = caughtStep;
    }

    public void DecreaseHealth()
    {
        if (healthBar == null) return;
        var canvas = WorldCanvasInstance.instance?.rectTrans;
        if (canvas != null && healthBar.SceneObject.Parent != canvas.SceneObject) healthBar.SceneObject.SetParent(canvas.SceneObject);
        healthBar.SceneObject.SetActive(true);
        healthBar.Decrease(World.Time.DeltaTime / secsToDie);
        if (healthBar.GetValue() <= 0) Released(true);
    }

    public void Released(bool isDead)
    {
        line?.SceneObject.SetActive(false);
        if (isDead) Death();
        else if (life == Life.Caught) Enabling(false);
    }

    public void Death()
    {
        if (life == Life.Dying) return;
        deciding = false;
        life = Life.Dying;
        healthBar?.SceneObject.SetActive(false);
        behaviour.state = behaviour.deadStep;
        GameplayStats.instance?.AddScore(1);
        SpiderCatchBehaviour.instance?.RemoveNPC(this);
        deathElapsed = 0;
    }

    /// <summary>The dying shrink: 1.25 s of lying there, then 2.5 s shrinking to nothing, then back to the pool at full size.</summary>
    private void DeathStep()
    {
        deathElapsed += World.Time.DeltaTime;
        float t = deathElapsed - DeathWait;
        if (t < 0) return;
        if (t < DeathShrink)
        {
            Transform.LocalScale = baseScale * (1 - Math.Clamp(t / DeathShrink, 0, 1));
            return;
        }
        Transform.LocalScale = baseScale;
        life = Life.Free;
        var despawn = DespawnAction;
        if (despawn != null) despawn();
        else SceneObject.SetActive(false);
    }

    public Collider GetCollider() => behaviour.COL;
}

/// <summary>Carries out an opponent's decision every frame on its body and its pose.</summary>
public sealed class SpiderNPCBehaviour : Component
{
    public CritterPose anim = null!;
    public Rigidbody rb = null!;
    public Collider col = null!;
    public Vector3 forward;
    public float runningSpeed = 4.5f;
    public Action? state;
    public Action runAwayStep = null!, idleStep = null!, deadStep = null!;

    private Vector3 facing = new(0, 0, -1);
    private bool resetting;

    public Collider COL => col;
    public Vector3 Facing => facing;

    protected override void Awake()
    {
        anim = SceneObject.GetComponentInChildren<CritterPose>(includeInactive: true)!;
        rb = SceneObject.GetComponent<Rigidbody>()!;
        col = SceneObject.GetComponent<Collider>()!;
        runAwayStep = RunAway;
        idleStep = Idle;
        deadStep = Dead;
        var f = Transform.Forward;
        facing = new Vector3(f.X, 0, f.Z);
    }

    protected override void OnEnable()
    {
        resetting = true;
        ForceResetStep();
    }

    protected override void Update() => state?.Invoke();

    // Checked after the frame's steps, as a routine would be: a recycled opponent still carrying its last life's dead
    // step comes back alive within a few frames.
    protected override void LateUpdate()
    {
        if (resetting) ForceResetStep();
    }

    private void ForceResetStep()
    {
        if (col.Enabled && !rb.isKinematic && rb.useGravity && !anim.Catched && !anim.Dead)
        {
            resetting = false;
            return;
        }
        col.Enabled = true;
        rb.isKinematic = false;
        rb.useGravity = true;
        anim.Catched = false;
        anim.Dead = false;
    }

    public void RunAway()
    {
        anim.Catched = false;
        anim.Running = true;
        if (forward.LengthSquared() > 0) TurnTowards(forward);
        rb.velocity = facing * runningSpeed;
    }

    public void Idle()
    {
        anim.Catched = false;
        anim.Running = false;
        if (forward.LengthSquared() > 0) TurnTowards(forward);
        rb.velocity = Vector3.Zero;
    }

    public void Catched(Action? onCatched)
    {
        onCatched?.Invoke();
        anim.Running = false;
        anim.Catched = true;
        if (!rb.isKinematic) rb.velocity = Vector3.Zero;
        var player = SpiderPlayerMovement.instance;
        if (player == null) return;
        var d = Transform.Position - player.Transform.Position;
        d.Y = 0;
        d = d.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
        TurnTowards(new Vector3(-d.X, 0, -d.Z));
    }

    public void Release() => anim.Catched = false;

    public void Dead()
    {
        anim.Dead = true;
        if (!rb.isKinematic) rb.velocity = Vector3.Zero;
        rb.isKinematic = true;
        rb.useGravity = false;
        col.Enabled = false;
    }

    /// <summary>Closes a share of the gap to the target facing each frame (15 % at 60 frames a second).</summary>
    private void TurnTowards(Vector3 target)
    {
        var f = facing + (target - facing) * Math.Clamp(World.Time.DeltaTime * 9, 0, 1);
        f.Y = 0;
        if (f.LengthSquared() < 1e-8f) return;
        facing = Vector3.Normalize(f);
        rb.rotation = SpiderPlayerMovement.LookRotation(facing);
    }
}

/// <summary>
/// The critter's moves, driven by three flags: scuttling legs while running, a shiver while caught, rolling over
/// when dead, and a gentle breathing bob otherwise.
/// </summary>
public sealed class CritterPose : Component
{
    public Transform body = null!;
    public Transform legsA = null!;
    public Transform legsB = null!;
    public bool Running, Catched, Dead;

    private float phase, roll;

    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        phase += dt * (Running ? 22f : Catched ? 40f : 3f);
        roll = Math.Clamp(roll + (Dead ? dt : -dt) * 4f, 0, 1);
        float swing = Running ? 0.35f : Catched ? 0.12f : 0.04f;
        float s = MathF.Sin(phase) * swing;
        legsA.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s);
        legsB.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -s);
        float bob = Running ? MathF.Abs(MathF.Sin(phase)) * 0.06f : MathF.Sin(phase) * 0.015f;
        float shiver = Catched ? MathF.Sin(phase * 1.7f) * 0.04f : 0;
        var lift = new Vector3(shiver, bob + roll * 0.35f, 0);
        var rollQ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI);
        body.LocalPosition = lift;
        body.LocalRotation = rollQ;
        legsA.LocalPosition = lift;
        legsB.LocalPosition = lift;
        if (roll > 0)
        {
            legsA.LocalRotation = rollQ * legsA.LocalRotation;
            legsB.LocalRotation = rollQ * legsB.LocalRotation;
        }
    }
}
