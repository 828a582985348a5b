/*
 * Builds the round in which a joystick-driven player traps critters in a hedged square, and holds
 * pieces that the sniper scene uses as well. SpiderScene.Build runs in dependency order: field,
 * HUD, player, camera movement, then spawner, since the player needs the joystick and the critters
 * need the player's transform. Pressing play starts the spawner, and GameplayStats supplies the
 * score and the running state. Arcade3D makes the world canvas, health bars and sparks, and caches
 * sprites and glow materials in static dictionaries; SoundBankExtension adds sounds to the scene's
 * bank.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>Spider catch: the creature walks a hedged meadow and traps the critters that scuttle about in its field.</summary>
public static class SpiderScene
{
    public const int Index = 2, MinigameId = 2;
    /// <summary>
    /// A layer index, which the hedges and props carry; where a mask is needed it has to be
    /// shifted, as BuildOpponent does.
    /// </summary>
    public const int WallLayer = 8;
    /// <summary>
    /// Sizes the meadow, ground, hedges and flower spread. Props and spawn points use fixed
    /// positions reaching out to 19, so a much smaller field would leave some of them outside the
    /// hedges.
    /// </summary>
    public const int FieldHalfSize = 22;
    public const int OpponentCount = 30;
    /// <summary>
    /// Shared by the trigger sphere, the disc's base scale and, at 0.8 of its value, the spark
    /// ring, so the look stays in step with the reach.
    /// </summary>
    public const float CatchRadius = 1.7f;
    public const float PlayerSpeed = 6.5f, OpponentSpeed = 4.2f;

    public static void Build(World world, GameOptions options)
    {
        // The shell, field, player, critters and spawner are given this one generator, so adding a
        // draw in one of them shifts what a seeded round does afterwards.
        var random = options.Settings.MinigameSeed is int seed ? new Random(seed) : world.Random;
        Physics.gravity = new Vector3(0, -9.81f, 0);
        LayerMask.SetName(WallLayer, "SpiderWall");
        var shell = MinigameLayer.Build<SpiderGameOverPanel>(world, MinigameId, "_mg_spider", "_spider_controls", random);
        Arcade3D.AddSounds(world, "levelUp", "point");

        var sky = SpiderProps.SkyColours;
        var camera = ArcadeScenery.BuildCamera(world, new Vector3(0, 9, -8), Vector3.Zero, 60, sky.Top, sky.Bottom);
        camera.SceneObject.AddComponent<CameraViewCheck>();
        var barCanvas = Arcade3D.BuildWorldCanvas(world);

        BuildField(world, random);
        var axis = world.CreateObject("AxisRef");
        var hud = BuildHud(world, shell);
        var player = BuildPlayer(world, hud.Joystick, axis.Transform, random);
        camera.SceneObject.AddComponent(new SpiderCameraMovement
        {
            player = player.Transform,
            cameraDistance = 12f,
            cameraHeight = 2f,
            rotationSpeed = 0.3f,
            spiderJoystick = hud.Joystick,
            axisRef = axis.Transform,
        });

        var spawner = BuildSpawner(world, player.Transform, barCanvas, random);
        hud.Stats.gameOverPanel = shell.GameOverObject;
        shell.Menu.onPlay.Add(spawner.StartSpawning);
        var stats = hud.Stats;
        // The "new high score" badge counts this round's score.
        var flourish = shell.ScoreText.SceneObject.Parent!.GetComponent<HighscoreFlourish>();
        if (flourish != null) flourish.currentScore = () => GameplayStats.instance?.score ?? 0;
        // The round counts as running while the stats component is active, its IsRunning holds and
        // no game over has been set.
        shell.Pause.isRoundRunning = () => stats.IsActiveAndEnabled && stats.IsRunning && !GameOverPanel.isGameOver;
    }

    // ---------------------------------------------------------------- field

    private static readonly Vector3[] zoneCentres = { new(-11, 0, -11), new(11, 0, -11), new(-11, 0, 11), new(11, 0, 11) };

    private static void BuildField(World world, Random random)
    {
        var field = world.CreateObject("Field");
        var meadow = ArcadeScenery.AddMesh(field, "Meadow", SpiderProps.Meadow(FieldHalfSize));
        meadow.GetComponent<MeshRenderer>()!.Static = true;
        var ground = world.CreateObject("Ground", field);
        var box = ground.AddComponent<BoxCollider>();
        // With a half size of 22 the ground is 54 square, reaching 5 past the half size on each
        // side, and its top face lies at y = 0.
        box.size = new Vector3(FieldHalfSize * 2 + 10, 1, FieldHalfSize * 2 + 10);
        box.center = new Vector3(0, -0.5f, 0);

        // Hedges all round: solid, and walls for the critters' probes.
        float h = FieldHalfSize + 0.7f;
        // Hedge centres lie 22.7 out and are 1.4 thick, so the inner face falls on FieldHalfSize
        // and the outer one at 23.4. A length of 47 reaches 23.5 from the middle, just past that
        // outer face, so the corners close without a gap.
        int length = FieldHalfSize * 2 + 3;
        Wall(field, "HedgeN", new Vector3(0, 0, h), 0, length);
        Wall(field, "HedgeS", new Vector3(0, 0, -h), 0, length);
        Wall(field, "HedgeE", new Vector3(h, 0, 0), 90, length);
        Wall(field, "HedgeW", new Vector3(-h, 0, 0), 90, length);

        // A few obstacles to run round, kept clear of the middle where the creature starts.
        (Vector3 At, int Kind)[] props =
        {
            (new(-6, 0, 4), 0), (new(7, 0, -5), 0), (new(-14, 0, -3), 0), (new(15, 0, 6), 0), (new(2, 0, 14), 0), (new(-3, 0, -15), 0),
            (new(-17, 0, 16), 1), (new(17, 0, -17), 1), (new(18, 0, 17), 1), (new(-18, 0, -17), 1),
            (new(5, 0, 6), 2), (new(-8, 0, -8), 2), (new(11, 0, 1), 2), (new(-11, 0, 11), 2),
        };
        for (int i = 0; i < props.Length; i++)
        {
            var (at, kind) = props[i];
            var obj = world.CreateObject("Prop" + i, field);
            // On the wall layer, so the critters' layer mask covers obstacles as well as hedges.
            obj.Layer = WallLayer;
            obj.Transform.Position = at;
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.3f);
            var mesh = kind switch { 0 => SpiderProps.Boulder(i), 1 => SpiderProps.Tree(i), _ => SpiderProps.Mushroom(i) };
            var r = ArcadeScenery.AddMesh(obj, "Look", mesh).GetComponent<MeshRenderer>()!;
            r.Static = true;
            r.BlobShadow = true;
            r.BlobShadowRadius = kind == 1 ? 1.4f : 0.9f;
            var col = obj.AddComponent<CapsuleCollider>();
            // A tree's collider has a radius of 0.45 against a shadow of 1.4, so one can walk well
            // in over its shadow. The height of 3 with the centre at 1.5 stands the capsule on the
            // ground.
            col.radius = kind switch { 0 => 0.85f, 1 => 0.45f, _ => 0.35f };
            col.height = 3;
            col.center = new Vector3(0, 1.5f, 0);
        }
        for (int i = 0; i < 16; i++)
        {
            // Both coordinates fall between -20 and 20, 2 short of the hedges. The loop takes 32
            // values from the shared generator before the player and spawner are built, so
            // changing the flower count changes seeded rounds.
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * (FieldHalfSize - 2), 0, (float)(random.NextDouble() * 2 - 1) * (FieldHalfSize - 2));
            ArcadeScenery.AddMesh(field, "Flowers" + i, SpiderProps.Flowers(i % 6), at).GetComponent<MeshRenderer>()!.Static = true;
        }
        // Trees beyond the hedges frame the view.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16 + 0.2f;
            var at = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (FieldHalfSize + 6 + (i % 3) * 2);
            ArcadeScenery.AddMesh(field, "OuterTree" + i, SpiderProps.Tree(20 + i % 5), at).GetComponent<MeshRenderer>()!.Static = true;
        }
    }

    /// <summary>
    /// yaw comes in degrees and is turned into radians here. The mesh and the box both follow this
    /// object's transform, so one rotation serves for sight and collision; the layer is set on this
    /// object because the collider is here too.
    /// </summary>
    private static void Wall(SceneObject field, string name, Vector3 at, float yaw, int length)
    {
        var obj = field.World.CreateObject(name, field);
        obj.Layer = WallLayer;
        obj.Transform.Position = at;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        ArcadeScenery.AddMesh(obj, "Look", SpiderProps.Hedge(length)).GetComponent<MeshRenderer>()!.Static = true;
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(length, 3, 1.4f);
        box.center = new Vector3(0, 1.5f, 0);
    }

    // ---------------------------------------------------------------- player

    private static SpiderPlayerMovement BuildPlayer(World world, SpiderJoystick joystick, Transform axis, Random random)
    {
        var obj = world.CreateObject("Player");
        obj.Tag = "Player";
        var rb = obj.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.useGravity = false;
        var body = obj.AddComponent<CapsuleCollider>();
        body.radius = 0.45f;
        body.height = 1.4f;
        body.center = new Vector3(0, 0.7f, 0);
        // A second, larger collider beside the solid capsule: as a trigger it detects overlaps
        // without pushing. Its centre is 0.5 up, so at ground level the 1.7 sphere reaches about
        // 1.62.
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = CatchRadius;
        trigger.center = new Vector3(0, 0.5f, 0);

        var model = ArcadeScenery.BuildCreature(world, obj, 1.5f, 0, 180);
        var waddle = obj.AddComponent(new WalkWaddle { model = model.Transform });

        // The field: a glowing disc at the feet, crackling and sparking while it holds someone.
        var disc = world.CreateObject("SpiderField", obj);
        // Lifted slightly so the disc does not flicker against the meadow at the same height.
        disc.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var discRenderer = disc.AddComponent<MeshRenderer>();
        discRenderer.Mesh = SpiderProps.CatchDisc();
        // The disc has a material of its own, not one from Arcade3D.Glow: SpiderField is given two
        // colours for it, and recolouring a shared material would show on other objects.
        discRenderer.Material = new Material("SpiderFieldGlow", "Unlit") { Color = new Color(0.45f, 0.85f, 1f, 0.55f) };
        discRenderer.Queue = 3000;
        var crackleObj = world.CreateObject("ElectricSound", obj);
        var crackle = crackleObj.AddComponent<AudioSource>();
        crackle.Clip = ArcadeLoops.CrackleClip;
        crackle.Loop = true;
        crackle.Volume = 0.5f;
        crackle.PlayOnAwake = true;
        var sparks = Arcade3D.Sparks(obj, new Vector3(0, 0.4f, 0), Color.Hex("#FFE45C"), Color.Hex("#7FE7FF"), CatchRadius * 0.8f);
        disc.AddComponent(new SpiderField
        {
            ogScale = CatchRadius,
            normalCol = new Color(0.45f, 0.85f, 1f, 0.5f),
            catchCol = new Color(1f, 0.82f, 0.25f, 0.75f),
            electricSound = crackle,
            electricParticles = sparks,
            random = random,
        });
        var levelUp = Arcade3D.Sparks(obj, new Vector3(0, 0.8f, 0), Color.Hex("#FFD166"), Color.Hex("#FF8FB8"), 0.6f, burst: 60);

        obj.AddComponent<SpiderCatchBehaviour>();
        return obj.AddComponent(new SpiderPlayerMovement
        {
            joystick = joystick,
            levelUpParticles = levelUp,
            moveSpeed = PlayerSpeed,
            anim = waddle,
            axisRef = axis,
        });
    }

    // ---------------------------------------------------------------- opponents

    private static SpiderNPCSpawner BuildSpawner(World world, Transform player, SceneObject barCanvas, Random random)
    {
        var zones = new SpawnZone[zoneCentres.Length];
        for (int z = 0; z < zoneCentres.Length; z++)
        {
            var centre = world.CreateObject("SpawnZone" + z);
            centre.Transform.Position = zoneCentres[z];
            var points = new Transform[4];
            for (int k = 0; k < points.Length; k++)
            {
                var c = zoneCentres[z];
                var p = world.CreateObject("SpawnPoint" + k, centre);
                // Two burrows near the hedge corner, two nearer the middle of the quadrant.
                var offset = k switch
                {
                    0 => new Vector3(MathF.Sign(c.X) * 8, 0, MathF.Sign(c.Z) * 8),
                    1 => new Vector3(MathF.Sign(c.X) * 8, 0, -MathF.Sign(c.Z) * 3),
                    2 => new Vector3(-MathF.Sign(c.X) * 3, 0, MathF.Sign(c.Z) * 8),
                    _ => new Vector3(-MathF.Sign(c.X) * 2, 0, -MathF.Sign(c.Z) * 2),
                };
                // The signs push the points outwards or inwards from the centre. For the zone at
                // (-11, 0, -11) they land at (-19, 0, -19), (-19, 0, -8), (-8, 0, -19) and (-9, 0,
                // -9). A centre with a zero coordinate would have a sign of 0 and lose its spread
                // on that axis.
                p.Transform.Position = c + offset;
                ArcadeScenery.AddMesh(p, "Burrow", SpiderProps.Burrow()).GetComponent<MeshRenderer>()!.Static = true;
                points[k] = p.Transform;
            }
            zones[z] = new SpawnZone(centre.Transform, points);
        }

        var opponents = new PoolableObject[OpponentCount];
        for (int i = 0; i < OpponentCount; i++) opponents[i] = BuildOpponent(world, i, player, barCanvas, random);
        var spawner = world.CreateObject("SpiderSpawner").AddComponent(new SpiderNPCSpawner
        {
            spawnZones = zones,
            poolableObjects = opponents,
            spawnInterval = 3.5f,
            toSpawn = 4,
            random = random,
        });
        spawner.EnsurePool(); // out of sight from the first frame
        return spawner;
    }

    private static SpiderNPCIntelligence BuildOpponent(World world, int i, Transform player, SceneObject barCanvas, Random random)
    {
        var obj = world.CreateObject("Critter" + i);
        obj.Tag = "Enemy";
        // Parks the critters in a row far outside the field. They are 1 apart, which is just the
        // width of a collider of radius 0.5.
        obj.Transform.Position = new Vector3(0, 0, -200 - i);
        var rb = obj.AddComponent<Rigidbody>();
        // Gravity is not switched off here, so the frozen Y is what keeps a critter parked beyond
        // the ground box from falling.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.mass = 0.5f;
        var col = obj.AddComponent<SphereCollider>();
        col.radius = 0.5f;
        col.center = new Vector3(0, 0.5f, 0);

        // Legs come as two meshes on separate objects, so CritterPose can move the two sets
        // independently.
        var (bodyMesh, legsAMesh, legsBMesh) = SpiderProps.Critter(i);
        var model = world.CreateObject("Model", obj);
        var body = ArcadeScenery.AddMesh(model, "Body", bodyMesh);
        body.GetComponent<MeshRenderer>()!.BlobShadow = true;
        var legsA = ArcadeScenery.AddMesh(model, "LegsA", legsAMesh);
        var legsB = ArcadeScenery.AddMesh(model, "LegsB", legsBMesh);
        model.AddComponent(new CritterPose { body = body.Transform, legsA = legsA.Transform, legsB = legsB.Transform });

        var lineObj = world.CreateObject("CatchLine", obj);
        var lineRenderer = lineObj.AddComponent<MeshRenderer>();
        lineRenderer.Mesh = SpiderProps.Beam();
        lineRenderer.Material = Arcade3D.Glow(Color.Hex("#9FF3FF"));
        var line = lineObj.AddComponent(new CatchLine { player = player, owner = obj.Transform, width = 0.07f });

        var bar = Arcade3D.HealthBar(barCanvas, "CritterBar" + i, obj.Transform, new Vector3(0, 1.45f, 0), 130);

        obj.AddComponent(new SpiderNPCBehaviour { runningSpeed = OpponentSpeed });
        // layer is a bit mask, 1 << 8 = 256; passing WallLayer itself would give 8, which is the
        // bit of layer 3.
        return obj.AddComponent(new SpiderNPCIntelligence
        {
            objectIndex = 0,
            layer = 1 << WallLayer,
            line = line,
            healthBar = bar,
            random = random,
        });
    }

    // ---------------------------------------------------------------- interface

    private sealed record Hud(GameplayStats Stats, SpiderJoystick Joystick);

    /// <summary>
    /// The HUD hangs under the score label's parent, so it shows and hides with that panel.
    /// GameplayStats sits on the HUD's root and is therefore inactive while the panel is, which the
    /// isRoundRunning test in Build takes into account.
    /// </summary>
    private static Hud BuildHud(World world, MinigameLayer.Shell shell)
    {
        var panel = shell.ScoreText.SceneObject.Parent!;
        var root = Stretched(panel, "SpiderHud");
        var rootRect = root.GetComponent<RectTransform>()!;
        _ = rootRect;

        var clock = Element(root, "Timer", new(0, 0), new(340, 130), new(40, 70), Vector2.Zero);
        clock.AddSkin(UiArt.BarTrack(), Color.White.WithAlpha(0.9f));
        Element(clock, "Icon", new(0, 0.5f), new(110, 110), new(10, 0), new Vector2(0, 0.5f)).AddImage(Arcade3D.Sprite("arcade-clock", ArcadeControlsArt.Clock)).PreserveAspect = true;
        var timerObj = Element(clock, "Text", new(0, 0), new(220, 130), new(115, 0), Vector2.Zero);
        var timer = timerObj.AddText("01:30", 70, Color.White, TextAnchor.MiddleLeft);
        timer.OutlineWidth = 5;
        timer.TabularDigits = true;
        var timerAnim = clock.AddComponent<UiAnimationPlayer>();
        // Despite its name, the clip runs on the clock: at 0.1 seconds it swells to 1.2 and dips
        // green and blue to 0.35, which reddens it, and it is back to normal at 0.5.
        timerAnim.AddClip(new UiClip("LoseMoneyAnim", 0.5f,
            (UiChannel.Scale, new Curve((0, 1f), (0.1f, 1.2f), (0.5f, 1f))),
            (UiChannel.ColorG, new Curve((0, 1f), (0.1f, 0.35f), (0.5f, 1f))),
            (UiChannel.ColorB, new Curve((0, 1f), (0.1f, 0.35f), (0.5f, 1f)))));

        var joyObj = Element(root, "Joystick", new(0, 1), new(340, 340), new(60, -80), new Vector2(0, 1));
        joyObj.AddImage(Arcade3D.Sprite("arcade-joystick-base", ArcadeControlsArt.JoystickBase));
        var handle = Element(joyObj, "Handle", new(0.5f, 0.5f), new(150, 150));
        handle.AddImage(Arcade3D.Sprite("arcade-joystick-handle", ArcadeControlsArt.JoystickHandle)).RaycastTarget = false;
        var joystick = joyObj.AddComponent(new SpiderJoystick { handle = handle.GetComponent<RectTransform>(), handleRange = 105 });

        var go = Element(root, "Go", new(0.5f, 0.4f), new(900, 220));
        var goText = go.AddLocalizedText("_spider_go", 120, Color.White);
        goText.OutlineWidth = 8;
        goText.RaycastTarget = false;
        var goAnim = go.AddComponent<UiAnimationPlayer>();
        goAnim.AddClip(new UiClip("Go", 1.4f, (UiChannel.Scale, new Curve((0, 0.4f), (0.25f, 1.15f), (0.4f, 1f), (1.1f, 1f), (1.4f, 0.6f))),
            (UiChannel.Alpha, new Curve((0, 0f), (0.15f, 1f), (1.1f, 1f), (1.4f, 0f)))));
        go.AddComponent(new PlayOnEnable { player = goAnim, clip = "Go" });
        // Matches the clip's length of 1.4, so the object goes off as the fade ends; change the
        // two together. Switching it on again replays the clip through PlayOnEnable.
        go.AddComponent(new DeactivateInSeconds { seconds = 1.4f });
        go.SetActive(false);

        var stats = root.AddComponent(new GameplayStats
        {
            goAnim = go,
            joystick = joyObj,
            timerText = timer,
            scoreText = shell.ScoreText,
            scoreAnim = shell.ScoreAnim,
            timerAnim = timerAnim,
        });
        return new Hud(stats, joystick);
    }
}

/// <summary>Adds sounds to the scene's sound bank when it wakes (after the bank, which is made first).</summary>
public sealed class SoundBankExtension : Component
{
    public string[] names = Array.Empty<string>();

    protected override void Awake()
    {
        var bank = PlayerSoundBank.instance;
        // With no bank there is nothing to extend, and the names are dropped.
        if (bank == null) return;
        var places = new List<SoundPlace>(bank.soundPlaces);
        foreach (var name in names)
        {
            // Checks the growing list, not the bank's array, so a name given twice is added once;
            // a name the library lacks is skipped.
            if (!SoundLibrary.Contains(name) || places.Any(p => p.Name == name)) continue;
            var source = World.CreateObject("SoundPlace_" + name, bank.SceneObject).AddComponent<AudioSource>();
            source.Volume = 0.8f;
            places.Add(new SoundPlace(source, SoundLibrary.Get(name)));
        }
        bank.soundPlaces = places.ToArray();
    }
}

/// <summary>Plays a clip of an interface animation every time its object is switched on.</summary>
public sealed class PlayOnEnable : Component
{
    public UiAnimationPlayer player = null!;
    public string clip = "";
    protected override void OnEnable() => player.Play(clip);
}

/// <summary>Pieces the 3D arcade scenes share: sounds, the world canvas and its health bars, glows and sparks.</summary>
public static class Arcade3D
{
    /// <summary>
    /// Static, so the sprites outlast a scene and later ones reuse them. The name alone is the key:
    /// a later call with the same name and another svg gets the first sprite, so new artwork needs
    /// a new name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> sprites = new();

    public static Sprite Sprite(string name, Func<string> svg) =>
        sprites.GetOrAdd(name, _ => new Sprite(GameArt.Texture(name, svg(), ArcadeControlsArt.Size, ArcadeControlsArt.Size)));

    /// <summary>Adds sounds of the library that the shared sound bank does not hold, once the bank is set up.</summary>
    public static void AddSounds(World world, params string[] names) =>
        world.CreateObject("MoreSounds").AddComponent(new SoundBankExtension { names = names });

    public static SceneObject BuildWorldCanvas(World world)
    {
        var canvas = CreateCanvas(world, "WorldCanvas", 5);
        canvas.AddComponent<WorldCanvasInstance>();
        return canvas;
    }

    /// <summary>A floating bar under the world canvas, following <paramref name="owner"/>; hidden until first hurt.</summary>
    public static NPCHealthBar HealthBar(SceneObject canvas, string name, Transform owner, Vector3 offset, float width)
    {
        // Starts far off the visible area, so it cannot flash at a wrong spot before it has been
        // placed over its owner.
        var obj = Element(canvas, name, Vector2.Zero, new(width, 30), new(-10000, -10000));
        var track = obj.AddSkin(UiArt.BarTrack(), new Color(0.2f, 0.14f, 0.32f, 0.85f));
        track.RaycastTarget = false;
        // Insets of 5 leave the track showing as a rim: a bar 160 by 30 has a fill of 150 by 20.
        var fillObj = Stretched(obj, "Fill", 5, 5, 5, 5);
        var fill = fillObj.AddImage(GameArt.BarFill, NPCHealthBar.Green, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var bar = obj.AddComponent(new NPCHealthBar { npcParent = owner, offset = offset, sliderBar = fill });
        bar.SetValue(1);
        obj.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Keyed by colour, so equal colours get the same material object. Changing a material taken
    /// from here would recolour its other users and leave it stored under the old colour.
    /// </summary>
    private static readonly ConcurrentDictionary<Color, Material> glows = new();

    /// <summary>A shared unlit material of one colour, for beams and lines that should glow.</summary>
    public static Material Glow(Color color) => glows.GetOrAdd(color, c => new Material("Glow" + glows.Count, "Unlit") { Color = c });

    /// <summary>A ring of sparks round a point: it sparkles while playing, or bursts once when <paramref name="burst"/> is given.</summary>
    public static ParticleSystem Sparks(SceneObject parent, Vector3 at, Color a, Color b, float radius, int burst = 0)
    {
        var obj = parent.World.CreateObject("Sparks", parent);
        obj.Transform.LocalPosition = at;
        // burst picks between two set-ups. At 60 it allows 68 particles, does not loop and throws
        // faster and wider; at 0 it loops, where 40 a second living at most 0.55 seconds keeps
        // about 22 alive, under the limit of 40. World space leaves sparks where they were emitted
        // when the parent moves on.
        var ps = obj.AddComponent(new ParticleSystem
        {
            MaxParticles = burst > 0 ? burst + 8 : 40,
            Duration = 1, Loop = burst == 0, PlayOnEnable = false,
            Space = ParticleSpace.World,
            Texture = ParticleArt.SparkTexture, Blend = ParticleBlend.Additive,
            Lifetime = new FloatRange(0.25f, 0.55f),
            StartSpeed = new FloatRange(1.5f, burst > 0 ? 6f : 3.5f),
            Direction = Vector3.UnitY, ConeAngle = burst > 0 ? 80 : 60,
            EmitRadius = radius,
            Gravity = new Vector3(0, burst > 0 ? -4 : -2, 0), Drag = 1.5f,
            StartSize = new FloatRange(0.1f, 0.2f),
            AlignToVelocity = true, SpeedStretch = 0.15f,
            StartColorChoices = new[] { a, b },
            ColorOverLife = new Gradient((0, Color.White), (0.6f, Color.White), (1, Color.White.WithAlpha(0))),
        });
        if (burst > 0) ps.Emission.Bursts.Add(new ParticleBurst(0, burst));
        else ps.Emission.RateOverTime = 40;
        // Handed back idle in both modes; the component that receives it has to start it.
        ps.Stop();
        return ps;
    }
}
