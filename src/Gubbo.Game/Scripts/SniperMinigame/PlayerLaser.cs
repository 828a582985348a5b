using System.Globalization;
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The two beams from the gun rig to the aimed point, the sparks where they land, their hum, and the score of titans
/// felled. The beams shoot out to the target and pull back into the rig within a few frames.
/// </summary>
public sealed class PlayerLaser : Component
{
    public static PlayerLaser? instance => SingleInstance.Of<PlayerLaser>();

    public CustomLaser leftLaser = null!, rightLaser = null!;
    public ParticleSystem? endParticles;
    public Transform leftLaserOrigin = null!, rightLaserOrigin = null!;
    public Vector3 leftLaserTarget, rightLaserTarget;
    public float distanceBetweenLasers = 0.1f;
    /// <summary>Sparks per second at the aimed point while the lasers are on.</summary>
    public float sparkRate = 3;
    public bool isLaserOn;
    public Text scoreText = null!;
    public UiAnimationPlayer? scoreAnim;
    public AudioSource? laserSound;
    public int score;

    private readonly string[] scoreTexts = new string[200];

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start()
    {
        laserSound ??= SceneObject.GetComponent<AudioSource>();
        isLaserOn = false;
        scoreText.Value = "0";
        scoreAnim ??= scoreText.SceneObject.GetComponent<UiAnimationPlayer>();
        leftLaser.SetPosition(0, leftLaserOrigin.Position);
        leftLaser.SetPosition(1, leftLaserOrigin.Position);
        rightLaser.SetPosition(0, rightLaserOrigin.Position);
        rightLaser.SetPosition(1, rightLaserOrigin.Position);
    }

    public void TurnOnLaser(Vector3 target)
    {
        isLaserOn = true;
        if (endParticles != null)
        {
            endParticles.Emission.RateOverTime = sparkRate;
            if (!endParticles.IsPlaying) endParticles.Play();
            endParticles.Transform.Position = target - Transform.Forward * 0.3f;
            endParticles.Transform.Rotation = Transform.Rotation;
        }
        leftLaserTarget = target - Transform.Right * distanceBetweenLasers;
        rightLaserTarget = target + Transform.Right * distanceBetweenLasers;
    }

    public void TurnOffLaser()
    {
        isLaserOn = false;
        if (endParticles != null) endParticles.Emission.RateOverTime = 0;
        if (laserSound is { IsPlaying: true }) laserSound.Stop();
    }

    // After the camera has turned this frame, so the beams start at the rig where it is drawn.
    protected override void LateUpdate()
    {
        float k = Math.Clamp(World.Time.DeltaTime * 20, 0, 1);
        leftLaser.SetPosition(0, leftLaserOrigin.Position);
        rightLaser.SetPosition(0, rightLaserOrigin.Position);
        if (MinigameMenu.isMenuOpen || !isLaserOn)
        {
            if (isLaserOn || laserSound is { IsPlaying: true }) TurnOffLaser();
            Retract(leftLaser, leftLaserOrigin.Position, k);
            Retract(rightLaser, rightLaserOrigin.Position, k);
            return;
        }
        if (laserSound is { IsPlaying: false }) laserSound.Play();
        Retract(leftLaser, leftLaserTarget, k);
        Retract(rightLaser, rightLaserTarget, k);
    }

    private static void Retract(CustomLaser laser, Vector3 towards, float k)
    {
        var end = laser.GetPosition(1);
        laser.SetPosition(1, end + (towards - end) * k);
    }

    public void IncreaseScore()
    {
        score++;
        scoreText.Value = (uint)score < scoreTexts.Length
            ? scoreTexts[score] ??= score.ToString(CultureInfo.InvariantCulture)
            : score.ToString(CultureInfo.InvariantCulture);
        scoreAnim?.Play("EarnAnim");
    }

    public int GetScore() => score;
}

/// <summary>One beam: a unit-long mesh along its local x axis stretched from its start to its end.</summary>
public sealed class CustomLaser : Component
{
    public Vector3 position0;
    public Vector3 position1;
    public float laserWidth = 0.1f;
    public Vector3 initialScale;

    private MeshRenderer? look;

    protected override void Awake()
    {
        initialScale = Transform.LocalScale;
        look = SceneObject.GetComponentInChildren<MeshRenderer>();
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index == 1) position1 = position;
        else if (index == 0) position0 = position;
        else return;
        UpdateLaser();
    }

    public Vector3 GetPosition(int index) => index switch { 1 => position1, 0 => position0, _ => Vector3.Zero };

    public void UpdateLaser()
    {
        Stretch.Between(Transform, position0, position1, laserWidth);
        // A beam pulled all the way back is not drawn.
        if (look != null) look.Enabled = Vector3.DistanceSquared(position0, position1) > 1e-4f;
    }

    public float Length => Vector3.Distance(position0, position1);
}
