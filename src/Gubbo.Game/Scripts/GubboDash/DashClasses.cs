using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The Dash spawner: obstacles on the ground at a slightly random interval, never longer than the Flappy one.</summary>
public sealed class DashGameController : FlappyGameController
{
    public override float GetInterval() => spawnInterval - 0.5f * Rng.NextSingle();

    public override Vector3 GetSpawnPos() => Transform.Position;
}

/// <summary>
/// The runner: runs right on the ground and jumps only from something to stand on. A jump pressed shortly before
/// landing is kept until the runner lands, and one pressed just after running off an edge still counts.
/// </summary>
public sealed class DashPlayerController : FlappyPlayerController
{
    /// <summary>How far below the runner's origin something must be to stand on.</summary>
    public float groundRayLength = 1.91f;
    /// <summary>A jump pressed this long (game seconds) before landing happens on landing.</summary>
    public float jumpBufferSeconds = 0.12f;
    /// <summary>A jump this long after leaving the ground still counts.</summary>
    public float coyoteSeconds = 0.1f;

    private Collider? ownCollider;
    private float jumpWantedUntil = float.NegativeInfinity;
    private float lastGroundedTime = float.NegativeInfinity;

    protected override void Creation()
    {
        // The obstacles, the endless floor and the game-over panel address the runner as the Flappy player.
        SingleInstance.Claim<FlappyPlayerController>(this);
        rb = SceneObject.GetComponent<Rigidbody>()!;
        ownCollider = SceneObject.GetComponent<Collider>();
        isDead = false;
        hasStarted = false;
    }

    protected override void EveryFrame()
    {
        if (isDead || MinigamePause.isPaused) return;
        // The runner stands still until play, whatever the body's settings.
        if (!hasStarted) return;
        if (!rb.isKinematic) rb.velocity = rb.velocity with { X = velocity };

        float now = World.Time.Time;
        // Still rising from a jump is not standing on the ground, even while the ray still reaches it.
        if (rb.velocity.Y <= 0.5f && CheckIfGrounded()) lastGroundedTime = now;
        if (MinigameInput.FlapPressed(World)) jumpWantedUntil = now + jumpBufferSeconds;
        if (now <= jumpWantedUntil && now - lastGroundedTime <= coyoteSeconds)
        {
            Jump();
            jumpWantedUntil = float.NegativeInfinity;
            lastGroundedTime = float.NegativeInfinity;
        }
        KeepInBounds();
    }

    public bool CheckIfGrounded() =>
        Physics.Raycast(Transform.Position, -Vector3.UnitY, out _, groundRayLength, ~0, QueryTriggerInteraction.Ignore, ownCollider);
}

/// <summary>A Dash obstacle: each spawn picks one of its looks, and its solid box gets that look's width.</summary>
public sealed class DashObstacleBehaviour : FlappyObstacleBehaviour
{
    public SceneObject[] obstacleTypes = Array.Empty<SceneObject>();
    public BoxCollider? boxCollider;
    public Random? random;
    private Random Rng => random ?? World.Random;

    /// <summary>The look shown now.</summary>
    public int CurrentLook { get; private set; }

    protected override void Awake()
    {
        foreach (var c in SceneObject.Components)
            if (c is BoxCollider { isTrigger: false } box) { boxCollider = box; break; }
    }

    protected override void OnEnable()
    {
        if (obstacleTypes.Length == 0) return;
        int k = Rng.Next(obstacleTypes.Length);
        CurrentLook = k;
        for (int i = 0; i < obstacleTypes.Length; i++) obstacleTypes[i].SetActive(i == k);
        if (boxCollider == null)
        {
            World.Log.WarningOnce("dash-no-box", "A Dash obstacle has no solid box collider; its width cannot be set");
            return;
        }
        var s = boxCollider.size;
        boxCollider.size = new Vector3((k + 1) * 1.5f, s.Y, s.Z);
    }
}
