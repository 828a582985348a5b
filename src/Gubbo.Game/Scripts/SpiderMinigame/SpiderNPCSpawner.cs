using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A spawn area: its reference point and the points opponents come out at.</summary>
public sealed record SpawnZone(Transform center, Transform[] zones);

/// <summary>
/// Hands opponents out of the pool in waves of two or three, in the zone nearest the player and out of the camera's
/// sight. It never waits for a point: it tries the zone's points in a shuffled order, then the other zones', and an
/// opponent with every point in view is left for the next wave.
/// </summary>
public sealed class SpiderNPCSpawner : Component
{
    public static readonly Vector3 NoPoint = new(1000, 1000, 1000);
    public static SpiderNPCSpawner? instance => SingleInstance.Of<SpiderNPCSpawner>();

    public SpawnZone[] spawnZones = Array.Empty<SpawnZone>();
    public PoolableObject[] poolableObjects = Array.Empty<PoolableObject>();
    public ItemPool? itemPool;
    public float spawnInterval = 5;
    public int toSpawn = 3;
    public Random? random;

    private Random Rng => random ?? World.Random;
    // Scratch order of point indices, reused by every search.
    private int[] order = new int[16];

    /// <summary>Opponents left for the next wave because every point was in view (for the round's log and tests).</summary>
    public int SkippedSpawns { get; private set; }
    public int Spawned { get; private set; }

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start() => EnsurePool();

    public ItemPool EnsurePool() => itemPool ??= new ItemPool(poolableObjects, "SpiderNPCSpawner");

    public void StartSpawning()
    {
        StopAllRoutines();
        if (spawnZones.Length == 0)
        {
            World.Log.Warning("The spider spawner has no spawn zones; no opponents will come");
            return;
        }
        StartRoutine(Spawning());
    }

    public void StopSpawning()
    {
        StopAllRoutines();
        EnsurePool().ReturnAllItemsToPool();
    }

    private IEnumerator<Wait> Spawning()
    {
        var pool = EnsurePool();
        while (true)
        {
            int n = Rng.Next(toSpawn - 1, toSpawn + 1);
            for (int i = 0; i < n; i++)
            {
                yield return Wait.NextFrame;
                var pos = FindSpawnPoint(GetClosestSpawnZone());
                if (pos == NoPoint)
                {
                    SkippedSpawns++;
                    continue;
                }
                var item = pool.GetItem(0);
                if (item == null)
                {
                    yield return Wait.Seconds(spawnInterval * 3);
                    continue;
                }
                Place(item, pos);
                Spawned++;
            }
            yield return Wait.Seconds(spawnInterval - 1.5f + 2.5f * Rng.NextSingle());
        }
    }

    private static void Place(PoolableObject item, Vector3 pos)
    {
        item.Transform.Position = pos;
        if (item.SceneObject.GetComponent<Rigidbody>() is { } rb) rb.position = pos;
    }

    public SpawnZone? GetClosestSpawnZone()
    {
        var player = SpiderPlayerMovement.instance;
        var at = player?.Transform.Position ?? Vector3.Zero;
        SpawnZone? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var zone in spawnZones)
        {
            if (zone?.center == null) continue;
            float d = Vector3.Distance(zone.center.Position, at);
            if (d < bestDistance) { best = zone; bestDistance = d; }
        }
        return best;
    }

    /// <summary>One of the zone's points drawn at random, or <see cref="NoPoint"/> when it is in view.</summary>
    public Vector3 GetRandomSpawnPoint(SpawnZone zone)
    {
        if (zone.zones.Length == 0) return NoPoint;
        var p = zone.zones[Rng.Next(zone.zones.Length)].Position;
        return CameraViewCheck.IsVisibleInCamera(p) ? NoPoint : p;
    }

    /// <summary>
    /// A point out of view: the nearest zone's points in a shuffled order first, then every other zone's; the
    /// no-point marker when all are in view. Each point is looked at once.
    /// </summary>
    public Vector3 FindSpawnPoint(SpawnZone? first)
    {
        if (first != null)
        {
            var p = FirstHidden(first);
            if (p != NoPoint) return p;
        }
        foreach (var zone in spawnZones)
        {
            if (zone == null || ReferenceEquals(zone, first)) continue;
            var p = FirstHidden(zone);
            if (p != NoPoint) return p;
        }
        return NoPoint;
    }

    private Vector3 FirstHidden(SpawnZone zone)
    {
        var points = zone.zones;
        if (points == null || points.Length == 0)
        {
            World.Log.WarningOnce("spider-empty-zone", "A spider spawn zone has no points; it is skipped");
            return NoPoint;
        }
        if (order.Length < points.Length) order = new int[points.Length];
        for (int i = 0; i < points.Length; i++) order[i] = i;
        for (int i = points.Length - 1; i > 0; i--)
        {
            int j = Rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < points.Length; i++)
        {
            var t = points[order[i]];
            if (t == null) continue;
            var p = t.Position;
            if (p != NoPoint && !CameraViewCheck.IsVisibleInCamera(p)) return p;
        }
        return NoPoint;
    }
}
