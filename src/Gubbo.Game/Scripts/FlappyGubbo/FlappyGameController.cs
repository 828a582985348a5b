using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Spawns the round's obstacles from a pool at a fixed interval ahead of the player and keeps the score. Spawn
/// positions are this component's own position (the scene keeps it ahead of the player) with a random height.
/// </summary>
public class FlappyGameController : Component
{
    public static FlappyGameController? instance => SingleInstance.Of<FlappyGameController>();

    public FlappyObstacleBehaviour[] obstacles = Array.Empty<FlappyObstacleBehaviour>();
    public ItemPool? itemPool;
    public Text? scoreText;
    public UiAnimationPlayer? scoreAnim;
    public float spawnInterval = 2f;
    public int currentScore;
    /// <summary>Gap heights are drawn within this distance above and below the spawner.</summary>
    public float spawnRange = 10f;
    /// <summary>The most one gap's height may differ from the previous one's, so a climb or dive is always possible.</summary>
    public float maxSpawnStep = float.PositiveInfinity;
    /// <summary>Obstacles this far behind the player go back to the pool.</summary>
    public float despawnDistance = 25f;
    public Random? random;
    protected Random Rng => random ?? World.Random;

    private float? lastOffset;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start() => EnsurePool();

    private ItemPool EnsurePool() => itemPool ??= new ItemPool(obstacles, "FlappySpawner");

    public void StartSpawning(bool resetScore)
    {
        if (resetScore) ChangeScore(0);
        StopAllRoutines();
        StartRoutine(Spawning());
    }

    public void StopSpawning() => StopAllRoutines();

    public void ChangeScore(int sc)
    {
        currentScore = sc;
        if (scoreText != null) scoreText.Value = ScoreString(sc);
    }

    private static readonly string[] scoreStrings = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The score as text; the usual scores are made once, so scoring allocates nothing.</summary>
    public static string ScoreString(int score) =>
        (uint)score < (uint)scoreStrings.Length ? scoreStrings[score] : score.ToString(CultureInfo.InvariantCulture);

    public void AddScore(int sc)
    {
        ChangeScore(currentScore + sc);
        scoreAnim ??= scoreText?.SceneObject.GetComponent<UiAnimationPlayer>();
        scoreAnim?.Play("EarnAnim");
        PlayerSoundBank.Play("sfx_point");
    }

    public int GetScore() => currentScore;

    public virtual float GetInterval() => spawnInterval;

    public virtual System.Numerics.Vector3 GetSpawnPos()
    {
        float lo = -spawnRange, hi = spawnRange;
        if (lastOffset is float last)
        {
            lo = MathF.Max(lo, last - maxSpawnStep);
            hi = MathF.Min(hi, last + maxSpawnStep);
        }
        float offset = lo + (hi - lo) * Rng.NextSingle();
        lastOffset = offset;
        return Transform.Position + new System.Numerics.Vector3(0, offset, 0);
    }

    private IEnumerator<Wait> Spawning()
    {
        var pool = EnsurePool();
        pool.ReturnAllItemsToPool();
        lastOffset = null;
        while (true)
        {
            Spawn(pool);
            yield return Wait.Seconds(GetInterval());
            CheckIfNeedsToDespawn();
        }
    }

    private void Spawn(ItemPool pool)
    {
        var item = pool.GetItem(0);
        if (item == null)
        {
            World.Log.Warning("Error, no items in pool");
            return;
        }
        item.Transform.Position = GetSpawnPos();
    }

    public void CheckIfNeedsToDespawn()
    {
        var player = FlappyPlayerController.instance;
        if (player == null || itemPool == null) return;
        float limit = player.Transform.Position.X - despawnDistance;
        foreach (var item in itemPool.pooledItems)
        {
            if (itemPool.Contains(item)) continue;
            if (item.Transform.Position.X < limit) item.DespawnAction?.Invoke();
        }
    }
}

/// <summary>
/// The flying player. Hangs still under the menu; flies right at a constant speed while gravity pulls it down, and
/// each flap sets its upward speed. A ceiling holds it in view and falling to the kill height ends the round.
/// </summary>
public class FlappyPlayerController : Component
{
    public static FlappyPlayerController? instance => SingleInstance.Of<FlappyPlayerController>();

    public SceneObject? explosionParticle;
    public SceneObject gameOverPanel = null!;
    public float jumpForce = 5f;
    public float velocity = 5f;
    public Rigidbody rb = null!;
    public bool isDead;
    public bool hasStarted;
    /// <summary>Below this height the round ends (the ground, or a fall off the course).</summary>
    public float killHeight = -20f;
    /// <summary>The player is held under this height.</summary>
    public float ceilingHeight = float.PositiveInfinity;
    /// <summary>Where a continued round puts the player back when it ended out of bounds.</summary>
    public float safeHeight = 5f;

    protected override void Awake() => Creation();

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update() => EveryFrame();

    /// <summary>The creation step: hangs the player still until the round starts.</summary>
    protected virtual void Creation()
    {
        SingleInstance.Claim(this);
        rb = SceneObject.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        rb.useGravity = false;
        isDead = false;
        hasStarted = false;
    }

    /// <summary>The every-frame step.</summary>
    protected virtual void EveryFrame()
    {
        if (!hasStarted || isDead || MinigamePause.isPaused) return;
        if (MinigameInput.FlapPressed(World)) Jump();
        rb.velocity = rb.velocity with { X = velocity };
        KeepInBounds();
    }

    protected void KeepInBounds()
    {
        var p = rb.position;
        if (p.Y < killHeight)
        {
            Die();
            return;
        }
        if (p.Y > ceilingHeight)
        {
            rb.position = p with { Y = ceilingHeight };
            if (rb.velocity.Y > 0) rb.velocity = rb.velocity with { Y = 0 };
        }
    }

    public virtual void Jump()
    {
        PlayerSoundBank.Play("sfx_wing");
        rb.velocity = rb.velocity with { Y = jumpForce };
    }

    public void StartGame()
    {
        FlappyPlayerHideMesh.instance?.ShowMeshes();
        var p = rb.position;
        if (p.Y < killHeight + 0.5f || p.Y > ceilingHeight) rb.position = p with { Y = safeHeight };
        rb.velocity = System.Numerics.Vector3.Zero;
        isDead = false;
        rb.isKinematic = false;
        rb.useGravity = true;
        hasStarted = true;
    }

    /// <summary>The crash. Acts once per round, however many contacts arrive in one step.</summary>
    public void Die()
    {
        if (isDead) return;
        isDead = true;
        rb.velocity = System.Numerics.Vector3.Zero;
        rb.isKinematic = true;
        rb.useGravity = false;
        hasStarted = false;
        gameOverPanel.SetActive(true);
        ExplosionFX();
        World.Time.TimeScale = 1;
        PlayerSoundBank.Play("ExplosionSound");
        CameraShaker.instance?.ExplosionShake();
        FlappyPlayerHideMesh.instance?.HideMeshes();
        FlappyGameController.instance?.StopAllRoutines();
    }

    public void ExplosionFX()
    {
        if (explosionParticle == null) return;
        explosionParticle.SetActive(false);
        explosionParticle.SetActive(true);
    }
}

/// <summary>An obstacle: its walls crash the player, its gap scores a point and speeds the game up.</summary>
public class FlappyObstacleBehaviour : PoolableObject
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.Tag == "Player") FlappyPlayerController.instance?.Die();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        if (FlappyPlayerController.instance is { isDead: true }) return;
        FlappyGameController.instance?.AddScore(1);
        DificultyIncreasing.instance?.IncreaseDificulty();
    }
}

/// <summary>Each point makes the whole game 2 % faster, up to a cap; the crash undoes it.</summary>
public sealed class DificultyIncreasing : Component
{
    public static DificultyIncreasing? instance => SingleInstance.Of<DificultyIncreasing>();
    public float step = 0.02f;
    /// <summary>The fastest the game gets.</summary>
    public float maxTimeScale = 1.6f;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void OnEnable() => World.Time.TimeScale = 1;

    public void IncreaseDificulty()
    {
        // A paused game is left paused: the pause gives the scale back.
        if (World.Time.TimeScale <= 0) return;
        World.Time.TimeScale = MathF.Min(World.Time.TimeScale + step, maxTimeScale);
    }

    public void StopIncreasing() => World.Time.TimeScale = 1;
}

/// <summary>Hides the player's model at the crash and shows it again on play or a continue.</summary>
public sealed class FlappyPlayerHideMesh : Component
{
    public static FlappyPlayerHideMesh? instance => SingleInstance.Of<FlappyPlayerHideMesh>();
    public List<SceneObject>? playerMeshes;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    /// <summary>Objects of the plain mesh renderers in the hierarchy, then those of the skinned ones (shown parts only).</summary>
    public void FindMeshes()
    {
        var all = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(all);
        playerMeshes = new List<SceneObject>();
        foreach (var r in all) if (r is not SkinnedMeshRenderer) playerMeshes.Add(r.SceneObject);
        foreach (var r in all) if (r is SkinnedMeshRenderer) playerMeshes.Add(r.SceneObject);
    }

    public void HideMeshes()
    {
        if (playerMeshes == null) FindMeshes();
        foreach (var o in playerMeshes!) o.SetActive(false);
    }

    public void ShowMeshes()
    {
        if (playerMeshes == null) FindMeshes();
        foreach (var o in playerMeshes!) o.SetActive(true);
    }
}

/// <summary>The endless floor: the rearmost segment leapfrogs ahead of the others as the player passes.</summary>
public sealed class InfiniteStructureMoving : Component
{
    public SceneObject[] structures = Array.Empty<SceneObject>();
    public System.Numerics.Vector3[] structurePositions = Array.Empty<System.Numerics.Vector3>();
    public float interval = 12.505f;
    public float nextInterval = 100f;
    public readonly Queue<SceneObject> sandFloorQueue = new();

    protected override void Awake() => Creation();

    private void Creation()
    {
        structurePositions = new System.Numerics.Vector3[structures.Length];
        sandFloorQueue.Clear();
        for (int i = 0; i < structures.Length; i++)
        {
            structurePositions[i] = structures[i].Transform.Position;
            sandFloorQueue.Enqueue(structures[i]);
        }
    }

    public void StartCheckingSandFloor()
    {
        StopAllRoutines();
        StartRoutine(FloorRoutine());
    }

    public void ResetSand()
    {
        StopAllRoutines();
        for (int i = 0; i < structures.Length; i++) structures[i].Transform.Position = structurePositions[i];
        nextInterval = 100;
        Creation();
    }

    public void SetNewInterval(int iterations)
    {
        if (iterations > 0) nextInterval += interval * iterations;
    }

    private IEnumerator<Wait> FloorRoutine()
    {
        var player = FlappyPlayerController.instance;
        if (player == null || structures.Length == 0) yield break;
        nextInterval = player.Transform.Position.X + interval;
        while (true)
        {
            if (player.Transform.Position.X > nextInterval)
            {
                var segment = sandFloorQueue.Dequeue();
                segment.Transform.Position += new System.Numerics.Vector3(interval * structures.Length, 0, 0);
                sandFloorQueue.Enqueue(segment);
                nextInterval += interval;
            }
            yield return Wait.Seconds(interval * 0.5f / MathF.Max(0.1f, player.velocity));
        }
    }
}
