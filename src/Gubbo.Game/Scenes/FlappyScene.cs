/*
 * Assembles the flappy minigame: menu layer, camera, player, a fixed set of pipe pairs, a spawner
 * and a moving floor. The player is the only thing that leads; camera and spawner follow its x
 * position at fixed offsets. Build wires the round together through callbacks: Play starts the
 * get-ready hint, and the first flap starts the player, the spawning and the floor check.
 * FlyingTilt is separate from that flow and only turns the visible model from the body's vertical
 * speed.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Scenes;

/// <summary>Flappy: the creature flies right through gaps between pipes over an endless meadow.</summary>
public static class FlappyScene
{
    public const int Index = 1, MinigameId = 1;
    /// <summary>
    /// The playable band runs from 0 to 12.6, and the start height of 6.5 is also the height of the
    /// camera and the spawner, so these values have to move together.
    /// </summary>
    public const float GroundY = 0, CeilingY = 12.6f, PlayCentreY = 6.5f;
    public const float GapHeight = 3.9f, PipeLength = 16f, PipeHitWidth = 1.9f;
    public const float SegmentLength = 12.505f;
    public const int ObstacleCount = 8, SegmentCount = 4;
    /// <summary>The spawner keeps this far ahead of the player, out of view.</summary>
    public const float SpawnAhead = 22f;

    public static void Build(World world, GameOptions options)
    {
        // A configured seed gives a repeatable generator, otherwise the world's own is used. The
        // menu layer and the spawner get the same instance, so an extra draw in one shifts the
        // numbers the other sees.
        var random = options.Settings.MinigameSeed is int seed ? new Random(seed) : world.Random;
        // Gravity is a static setting shared by all physics, so the scene sets its own value
        // rather than relying on what another scene left there.
        Physics.gravity = new Vector3(0, -14f, 0);
        var shell = MinigameLayer.Build<FlappyGameOverPanel>(world, MinigameId, "_mg_flappy", "_flappy_controls", random);

        var sky = MinigameProps.SkyColours;
        var camera = ArcadeScenery.BuildCamera(world, new Vector3(3.2f, PlayCentreY, 24f), new Vector3(3.2f, PlayCentreY, 0), 45, sky.Top, sky.Bottom);

        var player = BuildPlayer(world, shell.GameOverObject);
        // The offset repeats the camera's starting x of 3.2, with the player starting at 0, so the
        // view does not jump when following begins; the player stays left of centre and sees more
        // of what is coming.
        camera.SceneObject.AddComponent(new BasicXFollow { target = player.Transform, offset = new Vector3(3.2f, 0, 0) });

        var controller = BuildSpawner(world, player, shell, random);
        var floor = BuildFloor(world);
        world.CreateObject("Difficulty").AddComponent<DificultyIncreasing>();

        // Play shows the get-ready hint; the first flap starts the round.
        var ready = BuildGetReady(shell);
        shell.Menu.onPlay.Add(ready.Begin);
        // These three belong to the first flap and not to Play, so no pipes are spawned while the
        // hint is waiting.
        ready.onFirstFlap.Add(player.StartGame);
        ready.onFirstFlap.Add(() => controller.StartSpawning(true));
        ready.onFirstFlap.Add(floor.StartCheckingSandFloor);
        // The test is evaluated whenever it is called, so it reads the current state: before the
        // start, after death and on the game-over panel it answers false.
        shell.Pause.isRoundRunning = () => player.hasStarted && !player.isDead && !GameOverPanel.isGameOver;
    }

    private static FlappyGetReady BuildGetReady(MinigameLayer.Shell shell)
    {
        // The hint is placed on the panel that holds the score text. The component goes on that
        // panel too, not on the hint, so hiding the hint object does not switch the component off.
        var panel = shell.ScoreText.SceneObject.Parent!;
        var hint = UiBuilder.Element(panel, "GetReady", new(0.5f, 0), new(860, 170), new(0, 1180), new Vector2(0.5f, 0));
        hint.AddSkin(UiArt.Panel(), Color.Hex("#FFFDF8").WithAlpha(0.92f));
        UiBuilder.AddLocalizedText(UiBuilder.Stretched(hint, "Text", 30, 10, 30, 14), "_getready", 46, GameArt.TextDark);
        return panel.AddComponent(new FlappyGetReady { hint = hint });
    }

    private static FlappyPlayerController BuildPlayer(World world, SceneObject gameOver)
    {
        var obj = world.CreateObject("Player");
        obj.Tag = "Player";
        obj.Transform.Position = new Vector3(0, PlayCentreY, 0);
        var rb = obj.AddComponent<Rigidbody>();
        // Freezing Z keeps the player in the plane of the pipes, and freezing rotation stops a
        // collision from spinning the body; the visible tilt is applied to the model alone.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        obj.AddComponent<SphereCollider>().radius = 0.55f;

        var model = ArcadeScenery.BuildCreature(world, obj, 1.35f, -0.68f, 50);
        model.AddComponent<FlappyPlayerHideMesh>();
        obj.AddComponent(new FlyingTilt { model = model.Transform, body = rb });
        var explosion = ParticleEffects.Explosion(obj);

        return obj.AddComponent(new FlappyPlayerController
        {
            gameOverPanel = gameOver,
            explosionParticle = explosion,
            jumpForce = 6.3f,
            velocity = 5f,
            killHeight = GroundY + 0.5f,
            ceilingHeight = CeilingY,
            safeHeight = PlayCentreY,
        });
    }

    private static FlappyGameController BuildSpawner(World world, FlappyPlayerController player, MinigameLayer.Shell shell, Random random)
    {
        var obstacles = new FlappyObstacleBehaviour[ObstacleCount];
        for (int i = 0; i < ObstacleCount; i++) obstacles[i] = BuildObstacle(world, i);

        var spawner = world.CreateObject("Spawner");
        // The start position equals the follow offset because the player begins at x 0; the height
        // stays at the play centre, as the following is along x only.
        spawner.Transform.Position = new Vector3(SpawnAhead, PlayCentreY, 0);
        spawner.AddComponent(new BasicXFollow { target = player.Transform, offset = new Vector3(SpawnAhead, 0, 0) });
        // With a gap centre up to 3.3 from the spawner's height of 6.5, centres run from 3.2 to
        // 9.8. Half a gap is 1.95, so openings stay between 1.25 and 11.75, inside the band of 0
        // to 12.6. Changing GapHeight or spawnRange needs this sum again.
        return spawner.AddComponent(new FlappyGameController
        {
            obstacles = obstacles,
            scoreText = shell.ScoreText,
            scoreAnim = shell.ScoreAnim,
            spawnInterval = 2f,
            // Gaps stay between the ground and the ceiling, and one gap never asks for more climb than a few flaps give.
            spawnRange = 3.3f,
            maxSpawnStep = 3.6f,
            random = random,
        });
    }

    /// <summary>A pair of pipes with the gap between them: two solid walls and a trigger in the gap.</summary>
    private static FlappyObstacleBehaviour BuildObstacle(World world, int i)
    {
        // The obstacle's origin is the middle of the gap, so moving the root moves pipes, walls
        // and trigger together. It waits at x -100, far behind the player.
        var obj = world.CreateObject("Obstacle" + i);
        obj.Transform.Position = new Vector3(-100, PlayCentreY, 0);
        var pipe = MinigameProps.PipeParts(PipeLength);
        ArcadeScenery.AddParts(obj, "BottomPipe", pipe, new Vector3(0, -GapHeight / 2, 0));
        var top = ArcadeScenery.AddParts(obj, "TopPipe", pipe, new Vector3(0, GapHeight / 2, 0));
        // Half a turn around Z points the same pipe parts upwards, so one model serves both ends
        // of the gap.
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

        var bottomWall = obj.AddComponent<BoxCollider>();
        // The wall's centre lies half a pipe beyond the gap's edge: -1.95 - 8 = -9.95, which makes
        // it span -17.95 to -1.95. Even at a root height of 9.8 it reaches down to -8.15, below
        // the ground.
        bottomWall.center = new Vector3(0, -GapHeight / 2 - PipeLength / 2, 0);
        bottomWall.size = new Vector3(PipeHitWidth, PipeLength, 2);
        var topWall = obj.AddComponent<BoxCollider>();
        topWall.center = new Vector3(0, GapHeight / 2 + PipeLength / 2, 0);
        topWall.size = new Vector3(PipeHitWidth, PipeLength, 2);
        var gap = obj.AddComponent<BoxCollider>();
        gap.isTrigger = true;
        // The trigger covers x 0 to 0.4, so the player's sphere of radius 0.55 first touches it
        // with its centre 0.55 before the middle of the pipes. Its height of 3.8 leaves 0.05 free
        // at each wall.
        gap.center = new Vector3(0.2f, 0, 0);
        gap.size = new Vector3(0.4f, GapHeight - 0.1f, 2);
        return obj.AddComponent(new FlappyObstacleBehaviour { objectIndex = 0 });
    }

    private static InfiniteStructureMoving BuildFloor(World world)
    {
        var segments = new SceneObject[SegmentCount];
        for (int i = 0; i < SegmentCount; i++)
        {
            var seg = world.CreateObject("Floor" + i);
            // Starting at i - 1 puts one segment behind the player: the four stand at -12.505, 0,
            // 12.505 and 25.01. The mover's interval must equal this spacing, or gaps or overlaps
            // would appear.
            seg.Transform.Position = new Vector3(SegmentLength * (i - 1), GroundY, 0);
            ArcadeScenery.AddMesh(seg, "Ground", MinigameProps.GroundStrip(SegmentLength));
            ArcadeScenery.AddParts(seg, "Hills", MinigameProps.HillParts(i), new Vector3(0, 0, -14));
            // The remainders vary the clouds by segment: x runs -2, 0, 2, -2 and height alternates
            // between 15 and 17.5, above the ceiling and behind the hills.
            ArcadeScenery.AddParts(seg, "Cloud", MinigameProps.CloudParts(i), new Vector3(2 * (i % 3) - 2, 15f + (i % 2) * 2.5f, -18));
            segments[i] = seg;
        }
        return world.CreateObject("FloorMover").AddComponent(new InfiniteStructureMoving { structures = segments, interval = SegmentLength });
    }
}

/// <summary>Tilts the flying model with its climb and dive, for a sense of flight.</summary>
public sealed class FlyingTilt : Component
{
    public Transform model = null!;
    public Rigidbody body = null!;
    public float degreesPerSpeed = 4f, maxDegrees = 28f;
    private Quaternion baseRotation;

    /// <summary>
    /// The starting rotation is kept so that each frame's tilt is computed from it afresh and never
    /// adds up.
    /// </summary>
    protected override void Start() => baseRotation = model.LocalRotation;

    protected override void LateUpdate()
    {
        // At 4 degrees per unit of speed the limit of 28 is reached at speed 7: a climb of 5 tilts
        // by 20 degrees, a dive of -10 is held at -28.
        float angle = Math.Clamp(body.velocity.Y * degreesPerSpeed, -maxDegrees, maxDegrees) * MathF.PI / 180f;
        // The base rotation is applied first and the tilt second, so the tilt turns around the
        // parent's Z axis whichever way the model faces.
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle) * baseRotation;
    }
}
