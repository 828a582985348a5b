/*
 * Sets up one round of a shooting minigame in which the player aims from a fixed post and titans
 * start from a fan of points in front of it. Build is the entry point: it makes the menu shell and
 * camera first, because the gun rig and crosshair depend on them, then joins the parts through the
 * shell's onPlay list. The titans are built once into a pool that is handed to TitanSpawner.
 * ShowWith, at the end, ties the crosshair's visibility to the score panel.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>Titan sniper: from a post on the plain the creature's lasers fell the titans that lumber towards it.</summary>
public static class SniperScene
{
    public const int Index = 3, MinigameId = 3;
    public const int CommonTitans = 8, RareTitans = 2;
    public const float EyeHeight = 1.7f;
    public const float SpawnDistance = 15f;
    public const float RareScale = 1.25f;
    public static readonly Vector3 Post = new(0, EyeHeight, 0);

    public static void Build(World world, GameOptions options)
    {
        // With a configured seed the round gets its own generator, else it draws from the world's.
        // The shell and the spawner share this one object, so the order in which they draw affects
        // a seeded round.
        var random = options.Settings.MinigameSeed is int seed ? new Random(seed) : world.Random;
        Physics.gravity = new Vector3(0, -9.81f, 0);
        var shell = MinigameLayer.Build<SniperGameOverPanel>(world, MinigameId, "_mg_sniper", "_sniper_controls", random);
        Arcade3D.AddSounds(world, "point");
        shell.ScoreText.RaycastTarget = false;
        world.CreateObject("TouchCheck").AddComponent<IsTouchingCanvas>();

        var sky = SniperProps.SkyColours;
        var camera = ArcadeScenery.BuildCamera(world, Post, Post - Vector3.UnitZ, 62, sky.Top, sky.Bottom);
        camera.Far = 220;
        var shaker = camera.SceneObject.GetComponent<CameraShaker>()!;
        shaker.heavyShake = new ShakePreset(0.015f, 0.35f, 22f, 0);
        var barCanvas = Arcade3D.BuildWorldCanvas(world);

        BuildPlain(world);
        var intro = camera.SceneObject.AddComponent(new CameraIntro { from = Post + new Vector3(0, -1.2f, 2.2f), to = Post, seconds = 1.2f });
        var aim = camera.SceneObject.AddComponent(new PlayerCameraMovement
        {
            gameOverScreen = shell.GameOverObject,
            camAnim = intro,
            rotationSpeed = 0.12f,
        });
        var laser = BuildGunRig(world, camera, shell);
        var spawner = BuildSpawner(world, barCanvas, random);
        BuildCrosshair(world, shell, aim, camera);

        // Captured by both the onPlay handler and isRoundRunning, so the round counts as running
        // from the press of play until the player is dead or the game is over.
        bool started = false;
        shell.Menu.onPlay.Add(() => started = true);
        shell.Menu.onPlay.Add(spawner.StartSpawning);
        shell.Menu.onPlay.Add(aim.StartAnimation);
        // The "new high score" badge counts this round's score.
        var flourish = shell.ScoreText.SceneObject.Parent!.GetComponent<HighscoreFlourish>();
        // Read through the static instance when called, not now; while there is no PlayerLaser the
        // score counts as 0.
        if (flourish != null) flourish.currentScore = () => PlayerLaser.instance?.score ?? 0;
        shell.Pause.isRoundRunning = () => started && !aim.isDead && !GameOverPanel.isGameOver;
        _ = laser;
    }

    private static void BuildPlain(World world)
    {
        var plain = world.CreateObject("Plain");
        ArcadeScenery.AddMesh(plain, "Ground", SniperProps.Plain()).GetComponent<MeshRenderer>()!.Static = true;
        var ground = world.CreateObject("GroundCollider", plain);
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0, the height at
        // which the scenery is placed.
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(120, 1, 120);
        box.center = new Vector3(0, -0.5f, 0);

        // The post: rocks either side of the creature's spot, trees and mountains far off.
        (Vector3 At, int Kind, float Scale)[] props =
        {
            (new(-3.4f, 0, -2.2f), 0, 1.2f), (new(3.6f, 0, -1.8f), 0, 1.0f), (new(-9, 0, -6), 1, 1f), (new(10, 0, -8), 1, 1.1f),
            (new(-14, 0, -22), 1, 1.3f), (new(15, 0, -24), 1, 1.2f), (new(-5, 0, -28), 1, 1f), (new(7, 0, -30), 1, 1.4f),
            (new(-6, 0, -10), 2, 1.2f), (new(5, 0, -4), 2, 1f),
        };
        for (int i = 0; i < props.Length; i++)
        {
            var (at, kind, scale) = props[i];
            var mesh = kind switch { 0 => SpiderProps.Boulder(i + 40), 1 => SpiderProps.Tree(i + 40), _ => SpiderProps.Mushroom(i) };
            var obj = ArcadeScenery.AddMesh(plain, "Prop" + i, mesh, at);
            obj.Transform.LocalScale = new Vector3(scale);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.9f);
            obj.GetComponent<MeshRenderer>()!.Static = true;
        }
        for (int i = 0; i < 9; i++)
        {
            // Runs from 207 to 333 degrees, with i = 4 at 270, which is straight along -Z where
            // the camera looks. The arc therefore stays in front of the player; its radius cycles
            // through 55, 61 and 67.
            float a = MathF.PI * (1.15f + 0.7f * i / 8f);
            var at = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (55 + (i % 3) * 6);
            ArcadeScenery.AddMesh(plain, "Mountain" + i, SniperProps.Mountain(i), at).GetComponent<MeshRenderer>()!.Static = true;
        }
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(-18 + i * 3.3f, 0, -14 - (i % 3) * 2.5f);
            ArcadeScenery.AddMesh(plain, "Flowers" + i, SpiderProps.Flowers(i % 6), at).GetComponent<MeshRenderer>()!.Static = true;
        }
    }

    /// <summary>
    /// The blasters are children of the camera and so follow the aim, while the two beams are made
    /// without a parent; PlayerLaser gets the blasters' transforms as the beams' origins.
    /// </summary>
    private static PlayerLaser BuildGunRig(World world, Camera camera, MinigameLayer.Shell shell)
    {
        var rig = world.CreateObject("GunRig", camera.SceneObject);
        var origins = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // Mirrors the pair: the left blaster sits at x = -0.11 with a yaw of 0.12 radians, the
            // right at 0.11 with -0.12.
            float side = i == 0 ? -1 : 1;
            var blaster = world.CreateObject(i == 0 ? "LeftBlaster" : "RightBlaster", rig);
            blaster.Transform.LocalPosition = new Vector3(side * 0.11f, -0.12f, -0.42f);
            blaster.Transform.LocalScale = new Vector3(0.35f);
            blaster.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * 0.12f);
            ArcadeScenery.AddMesh(blaster, "Look", SniperProps.Blaster());
            origins[i] = blaster.Transform;
        }
        var beamMaterial = Arcade3D.Glow(Color.Hex("#FF6F91"));
        var coreMaterial = Arcade3D.Glow(Color.Hex("#FFF3F7"));
        CustomLaser Beam(string name)
        {
            var obj = world.CreateObject(name);
            var look = obj.AddComponent<MeshRenderer>();
            look.Mesh = SpiderProps.Beam();
            look.Material = beamMaterial;
            var core = world.CreateObject("Core", obj);
            // Y and Z shrink to 0.45 but X stays at 1, so the pale core keeps the full length of
            // the coloured beam and, as its child, follows its stretching.
            core.Transform.LocalScale = new Vector3(1, 0.45f, 0.45f);
            var coreLook = core.AddComponent<MeshRenderer>();
            coreLook.Mesh = SpiderProps.Beam();
            coreLook.Material = coreMaterial;
            return obj.AddComponent(new CustomLaser { laserWidth = 0.035f });
        }
        var left = Beam("LeftLaser");
        var right = Beam("RightLaser");
        var sparks = Arcade3D.Sparks(world.CreateObject("LaserSparks"), Vector3.Zero, Color.Hex("#FFE45C"), Color.Hex("#FF6F91"), 0.1f);
        var sound = rig.AddComponent<AudioSource>();
        sound.Clip = ArcadeLoops.LaserClip;
        sound.Loop = true;
        sound.Volume = 0.45f;
        return rig.AddComponent(new PlayerLaser
        {
            leftLaser = left,
            rightLaser = right,
            endParticles = sparks,
            leftLaserOrigin = origins[0],
            rightLaserOrigin = origins[1],
            sparkRate = 45,
            scoreText = shell.ScoreText,
            scoreAnim = shell.ScoreAnim,
            laserSound = sound,
        });
    }

    private static TitanSpawner BuildSpawner(World world, SceneObject barCanvas, Random random)
    {
        var points = new Transform[6];
        for (int i = 0; i < points.Length; i++)
        {
            // Spreads the points from -32 to 32 degrees in steps of 12.8, with 0 straight ahead on
            // -Z. The first lands near (-7.95, 0, -12.72). Dividing by Length - 1 needs at least
            // two points.
            float a = (-32 + i * 64f / (points.Length - 1)) * MathF.PI / 180f;
            var p = world.CreateObject("TitanSpawn" + i);
            p.Transform.Position = new Vector3(MathF.Sin(a) * SpawnDistance, 0, -MathF.Cos(a) * SpawnDistance);
            points[i] = p.Transform;
        }
        var titans = new TitanEnemy[CommonTitans + RareTitans];
        for (int i = 0; i < titans.Length; i++) titans[i] = BuildTitan(world, i, i < CommonTitans ? 0 : 1, barCanvas);
        var spawner = world.CreateObject("TitanSpawner").AddComponent(new TitanSpawner
        {
            spawnZones = points,
            poolableObjects = titans,
            spawnInterval = 5,
            toSpawn = 3,
            random = random,
        });
        // Prepares the pool during the build, once poolableObjects is set and before play can call
        // StartSpawning.
        spawner.EnsurePool();
        return spawner;
    }

    private static TitanEnemy BuildTitan(World world, int i, int kind, SceneObject barCanvas)
    {
        var obj = world.CreateObject("Titan" + i);
        obj.Tag = "Enemy";
        // Parks the titan far behind the camera, which faces -Z. The step of 3 exceeds the width
        // of the largest body, 2.125, so parked titans do not touch.
        obj.Transform.Position = new Vector3(0, 0, 200 + i * 3);
        float scale = kind == 1 ? RareScale : 1;
        obj.Transform.LocalScale = new Vector3(scale);
        var rb = obj.AddComponent<Rigidbody>();
        // A frozen Y and no gravity hold the titan at its height, and frozen rotation stops
        // collisions from toppling it.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.useGravity = false;
        rb.mass = 20;
        var col = obj.AddComponent<CapsuleCollider>();
        col.radius = 0.85f;
        col.height = SniperProps.TitanHeight;
        col.center = new Vector3(0, SniperProps.TitanHeight / 2, 0);

        var model = world.CreateObject("Model", obj);
        var body = ArcadeScenery.AddMesh(model, "Body", SniperProps.TitanBody(kind));
        body.GetComponent<MeshRenderer>()!.BlobShadow = true;
        body.GetComponent<MeshRenderer>()!.BlobShadowRadius = 1.1f;
        // Limbs hang under Body, so their offsets are relative to it and they move along when the
        // body moves.
        Transform Limb(string name, Mesh mesh, Vector3 at) => ArcadeScenery.AddMesh(body, name, mesh, at).Transform;
        var leftArm = Limb("LeftArm", SniperProps.TitanArm(kind), new Vector3(-0.95f, 1.65f, 0));
        var rightArm = Limb("RightArm", SniperProps.TitanArm(kind), new Vector3(0.95f, 1.65f, 0));
        var leftLeg = Limb("LeftLeg", SniperProps.TitanLeg(kind), new Vector3(-0.4f, 0.75f, 0));
        var rightLeg = Limb("RightLeg", SniperProps.TitanLeg(kind), new Vector3(0.4f, 0.75f, 0));
        model.AddComponent(new TitanPose { body = body.Transform, leftArm = leftArm, rightArm = rightArm, leftLeg = leftLeg, rightLeg = rightLeg });

        // The bar lives under the world canvas and does not inherit the titan's scale, so the
        // height is multiplied here; the 0.45 clearance stays equal for both kinds.
        var bar = Arcade3D.HealthBar(barCanvas, "TitanBar" + i, obj.Transform, new Vector3(0, SniperProps.TitanHeight * scale + 0.45f, 0), kind == 1 ? 190 : 160);
        return obj.AddComponent(new TitanEnemy
        {
            objectIndex = kind,
            velocity = kind == 1 ? 0.8f : 1f,
            secsToDie = kind == 1 ? 4f : 2f,
            attackDistance = 1.6f,
            healthBar = bar,
        });
    }

    private static void BuildCrosshair(World world, MinigameLayer.Shell shell, PlayerCameraMovement aim, Camera camera)
    {
        var hud = CreateCanvas(world, "CrosshairCanvas", MinigameLayer.HudSortOrder - 1);
        var cross = Element(hud, "Crosshair", Vector2.Zero, new(150, 150));
        cross.AddImage(Arcade3D.Sprite("arcade-crosshair", ArcadeControlsArt.Crosshair)).RaycastTarget = false;
        cross.AddComponent(new Crosshair { aim = aim, camera = camera, canvas = hud.GetComponent<Canvas>()! });
        // Only during the round.
        var panel = shell.ScoreText.SceneObject.Parent!;
        // The component sits on the canvas, not on the crosshair: on the crosshair it would stop
        // updating once it had switched its own object off, and could not bring it back.
        hud.AddComponent(new ShowWith { target = cross, with = panel });
    }
}

/// <summary>Keeps an object shown exactly while another one is active in the scene.</summary>
public sealed class ShowWith : Component
{
    public SceneObject target = null!;
    public SceneObject with = null!;

    protected override void LateUpdate()
    {
        // Game over hides the target even if the other object is still active.
        bool on = with.ActiveInHierarchy && !GameOverPanel.isGameOver;
        // Comparing first skips SetActive on frames where nothing changes.
        if (target.ActiveSelf != on) target.SetActive(on);
    }
}
