using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Sends titans in waves of two or three from the spawn points, one in seven or so a rare one. Two titans of a wave
/// never start at the same point one after the other: the next point is drawn among the others by index, so the
/// draw always ends.
/// </summary>
public sealed class TitanSpawner : Component
{
    public static TitanSpawner? instance => SingleInstance.Of<TitanSpawner>();

    public Transform[] spawnZones = Array.Empty<Transform>();
    public TitanEnemy[] poolableObjects = Array.Empty<TitanEnemy>();
    public ItemPool? itemPool;
    public float spawnInterval = 5;
    public int toSpawn = 3;
    public Random? random;

    private Random Rng => random ?? World.Random;
    private int[] candidates = new int[8];

    public int Spawned { get; private set; }
    public int SkippedWaves { get; private set; }

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start() => EnsurePool();

    public ItemPool EnsurePool() => itemPool ??= new ItemPool(poolableObjects, "TitanSpawner");

    public void StartSpawning()
    {
        StopAllRoutines();
        StartRoutine(Spawning());
    }

    public void StopSpawning(bool returnItems)
    {
        StopAllRoutines();
        if (returnItems) EnsurePool().ReturnAllItemsToPool();
    }

    public void KillAll(bool countPoints)
    {
        var pool = EnsurePool();
        foreach (var titan in poolableObjects)
            if (titan.SceneObject.ActiveSelf && !pool.Contains(titan)) titan.KillInstantly(countPoints);
    }

    public Vector3 GetRandomSpawnPoint() => spawnZones[Rng.Next(spawnZones.Length)].Position;

    /// <summary>
    /// A spawn point other than <paramref name="last"/>, drawn by index among those that differ from it. When every
    /// point stands at that one position it is used again; false only when there is no point at all.
    /// </summary>
    public bool TryPickPoint(Vector3 last, out Vector3 point)
    {
        if (candidates.Length < spawnZones.Length) candidates = new int[spawnZones.Length];
        int n = 0, any = 0;
        for (int i = 0; i < spawnZones.Length; i++)
        {
            if (spawnZones[i] == null) continue;
            any++;
            if (spawnZones[i].Position != last) candidates[n++] = i;
        }
        if (n == 0)
            for (int i = 0; i < spawnZones.Length; i++)
                if (spawnZones[i] != null) candidates[n++] = i;
        point = n == 0 ? default : spawnZones[candidates[Rng.Next(n)]].Position;
        return any > 0;
    }

    private IEnumerator<Wait> Spawning()
    {
        var pool = EnsurePool();
        yield return Wait.NextFrame;
        while (true)
        {
            int n = Rng.Next(toSpawn - 1, toSpawn + 1);
            var last = new Vector3(100, 100, 100);
            for (int i = 0; i < n; i++)
            {
                if (!TryPickPoint(last, out var p))
                {
                    World.Log.WarningOnce("titan-no-point", "The titan spawner has no spawn point to use; the wave is skipped");
                    SkippedWaves++;
                    break;
                }
                last = p;
                int kind = Rng.NextSingle() > 0.85f ? 1 : 0;
                var titan = pool.GetItem(kind);
                if (titan == null)
                {
                    yield return Wait.Seconds(spawnInterval * 3);
                    continue;
                }
                titan.Transform.Position = p;
                if (titan.SceneObject.GetComponent<Rigidbody>() is { } rb) rb.position = p;
                Spawned++;
                yield return Wait.Seconds(Rng.NextSingle());
            }
            yield return Wait.Seconds(spawnInterval - 1 + 2 * Rng.NextSingle());
        }
    }
}

/// <summary>
/// The Titan sniper's game-over panel: a coin for every two titans and a tenth of happiness each. A continue clears
/// the field (no points for those) and sends the titans again.
/// </summary>
public sealed class SniperGameOverPanel : GameOverPanel
{
    protected override int CurrentScore() => PlayerLaser.instance?.GetScore() ?? 0;
    protected override float HappinessPerPoint => 1f / 10f;
    protected override int CoinsFor(int score) => score / 2;
    protected override void AddCoins(int coins) => EconomySystem.AddCurrency(coinType.Coin, coins);

    protected override void OnRoundEnded()
    {
        TitanSpawner.instance?.StopAllRoutines();
        CameraShaker.instance?.DisableHeavyShake();
    }

    protected override void ContinueRound()
    {
        TitanSpawner.instance?.KillAll(false);
        TitanSpawner.instance?.StartSpawning();
        PlayerCameraMovement.instance?.Revive();
    }

    public override void SkipTimer()
    {
        bool wasShown = ResultsShown;
        base.SkipTimer();
        if (!wasShown) TitanSpawner.instance?.StopSpawning(true);
    }
}
