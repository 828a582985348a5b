using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Scenes;

/// <summary>Dash: the creature runs right along an endless track and jumps the blocks in its way.</summary>
public static class DashScene
{
    public const int Index = 4, MinigameId = 4;
    public const int ObstacleCount = 6, SegmentCount = 4, Looks = 3;
    public const float SegmentLength = 12.505f;
    public const float RunnerRadius = 0.4f, RunnerHeight = 1.6f;
    /// <summary>The solid part of a block is a little lower than it looks, so a jump that looks clear is clear.</summary>
    public const float BlockHitHeight = 1.0f;
    public const float SpawnAhead = 30f;
    /// <summary>The camera looks this far ahead of the runner, so blocks come into view early.</summary>
    public const float CameraAhead = 3.6f;

    public static void Build(World world, GameOptions options)
    {
        var random = options.Settings.MinigameSeed is int seed ? new Random(seed) : world.Random;
        Physics.gravity = new Vector3(0, -26f, 0);
        var shell = MinigameLayer.Build<FlappyGameOverPanel>(world, MinigameId, "_mg_dash", "_dash_controls", random);

        var sky = MinigameProps.DashSkyColours;
        // The bottom of the view is under the track: the gradient ends in the earth's colour, so the ground goes on down.
        var camera = ArcadeScenery.BuildCamera(world, new Vector3(CameraAhead, 8f, 22f), new Vector3(CameraAhead, 3.5f, 0), 42, sky.Top, Color.Hex("#B96E4B"));

        var runner = BuildRunner(world, shell.GameOverObject);
        camera.SceneObject.AddComponent(new BasicXFollow { target = runner.Transform, offset = new Vector3(CameraAhead, 0, 0) });
        BuildGroundCollider(world, runner);
        var controller = BuildSpawner(world, runner, shell, random);
        var floor = BuildFloor(world);
        world.CreateObject("Difficulty").AddComponent<DificultyIncreasing>();

        shell.Menu.onPlay.Add(runner.StartGame);
        shell.Menu.onPlay.Add(() => controller.StartSpawning(true));
        shell.Menu.onPlay.Add(floor.StartCheckingSandFloor);
        shell.Pause.isRoundRunning = () => runner.hasStarted && !runner.isDead && !GameOverPanel.isGameOver;
    }

    private static DashPlayerController BuildRunner(World world, SceneObject gameOver)
    {
        var obj = world.CreateObject("Player");
        obj.Tag = "Player";
        obj.Transform.Position = new Vector3(0, RunnerHeight / 2, 0);
        var rb = obj.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        // Still under the menu: the round's start lets it fall and run.
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.radius = RunnerRadius;
        capsule.height = RunnerHeight;

        var model = ArcadeScenery.BuildCreature(world, obj, 1.5f, -RunnerHeight / 2, 55);
        model.AddComponent<FlappyPlayerHideMesh>();
        obj.AddComponent(new RunnerBounce { model = model.Transform, body = rb });
        var explosion = ParticleEffects.Explosion(obj);

        return obj.AddComponent(new DashPlayerController
        {
            gameOverPanel = gameOver,
            explosionParticle = explosion,
            jumpForce = 13f,
            velocity = 8f,
            killHeight = -3f,
            safeHeight = RunnerHeight / 2 + 0.2f,
            // From the body's centre to a little below its feet.
            groundRayLength = RunnerHeight / 2 + 0.15f,
        });
    }

    /// <summary>One long solid floor that keeps under the runner; the tiles that show it leapfrog on their own.</summary>
    private static void BuildGroundCollider(World world, FlappyPlayerController runner)
    {
        var ground = world.CreateObject("GroundCollider");
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(400, 2, 4);
        box.center = new Vector3(0, -1, 0);
        ground.AddComponent(new BasicXFollow { target = runner.Transform });
    }

    private static FlappyGameController BuildSpawner(World world, FlappyPlayerController runner, MinigameLayer.Shell shell, Random random)
    {
        var obstacles = new FlappyObstacleBehaviour[ObstacleCount];
        for (int i = 0; i < ObstacleCount; i++) obstacles[i] = BuildObstacle(world, i, random);

        var spawner = world.CreateObject("Spawner");
        spawner.Transform.Position = new Vector3(SpawnAhead, 0, 0);
        spawner.AddComponent(new BasicXFollow { target = runner.Transform, offset = new Vector3(SpawnAhead, 0, 0) });
        return spawner.AddComponent(new DashGameController
        {
            obstacles = obstacles,
            scoreText = shell.ScoreText,
            scoreAnim = shell.ScoreAnim,
            spawnInterval = 2f,
            random = random,
        });
    }

    /// <summary>A block of one of three widths: a solid box on the ground and a tall trigger above it that scores the jump.</summary>
    private static FlappyObstacleBehaviour BuildObstacle(World world, int i, Random random)
    {
        var obj = world.CreateObject("Obstacle" + i);
        obj.Transform.Position = new Vector3(-100, 0, 0);
        var looks = new SceneObject[Looks];
        for (int k = 0; k < Looks; k++) looks[k] = ArcadeScenery.AddParts(obj, "Look" + k, MinigameProps.DashObstacleLookParts(k));

        var solid = obj.AddComponent<BoxCollider>();
        solid.center = new Vector3(0, BlockHitHeight / 2, 0);
        solid.size = new Vector3(1.5f, BlockHitHeight, 1.2f);
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, BlockHitHeight + 0.1f + 4, 0);
        trigger.size = new Vector3(0.5f, 8, 1.2f);
        return obj.AddComponent(new DashObstacleBehaviour { objectIndex = 0, obstacleTypes = looks, random = random });
    }

    private static InfiniteStructureMoving BuildFloor(World world)
    {
        var segments = new SceneObject[SegmentCount];
        for (int i = 0; i < SegmentCount; i++)
        {
            var seg = world.CreateObject("Floor" + i);
            seg.Transform.Position = new Vector3(SegmentLength * (i - 1), 0, 0);
            ArcadeScenery.AddMesh(seg, "Ground", MinigameProps.DashGroundTile(SegmentLength));
            ArcadeScenery.AddParts(seg, "Backdrop", MinigameProps.DashBackdropParts(i), new Vector3(0, 0, -12));
            segments[i] = seg;
        }
        return world.CreateObject("FloorMover").AddComponent(new InfiniteStructureMoving { structures = segments, interval = SegmentLength });
    }
}

/// <summary>A little squash and stretch while running, and a stretch in the air.</summary>
public sealed class RunnerBounce : Component
{
    public Transform model = null!;
    public Rigidbody body = null!;
    private Vector3 baseScale;

    protected override void Start() => baseScale = model.LocalScale;

    protected override void LateUpdate()
    {
        float vy = body.velocity.Y;
        float stretch = body.isKinematic ? 0 : Math.Clamp(vy * 0.012f, -0.08f, 0.12f);
        float bob = body.isKinematic || MathF.Abs(vy) > 0.5f ? 0 : 0.035f * MathF.Sin(World.Time.Time * 18f);
        float y = 1 + stretch + bob;
        model.LocalScale = new Vector3(baseScale.X / MathF.Sqrt(y), baseScale.Y * y, baseScale.Z / MathF.Sqrt(y));
    }
}
