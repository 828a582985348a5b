using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The sniper's camera: it stands still and turns within a cone while the aim is held (the left button or a finger,
/// dragged; or the arrow keys with Space). A drag turns by a fixed number of degrees per pixel, whatever the frame
/// rate. While aiming, a ray a little below the view's centre burns the titan it rests on.
/// </summary>
public sealed class PlayerCameraMovement : Component
{
    public const float RayLength = 10f, RayTiltDegrees = 2.5f;
    public static PlayerCameraMovement? instance => SingleInstance.Of<PlayerCameraMovement>();

    public SceneObject gameOverScreen = null!;
    public CameraIntro? camAnim;
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float rotationSpeed = 5;
    public float maxHorizontalRotation = 40;
    public float minHorizontalRotation = -40;
    public float maxVerticalRotation = 15;
    public float minVerticalRotation = -15;
    /// <summary>Degrees per second of turn while an arrow key is held.</summary>
    public float keyAimSpeed = 70;
    public bool isRotating;
    /// <summary>Fires without the pointer, as an on-screen or gamepad fire button would.</summary>
    public bool fireHeld;
    public bool isDead;
    public Vector2 lastMousePos;
    public float currentHorizontalRotation;
    public float currentVerticalRotation;
    public TitanEnemy? lastTitan;

    private bool wasAiming;

    /// <summary>True while the lasers are on (the pointer held or Space).</summary>
    public bool IsAiming => wasAiming;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        isDead = false;
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update()
    {
        var input = World.Input;
        if (IsTouchingCanvas.touching || MinigameMenu.isMenuOpen || isDead || MinigamePause.isPaused || GameOverPanel.isGameOver)
        {
            isRotating = false;
            StopAiming();
            return;
        }
        if (input.PointerPressed)
        {
            isRotating = true;
            lastMousePos = input.PointerPosition;
        }
        if (input.PointerReleased || !input.PointerHeld) isRotating = false;
        bool keyFire = input.GetKey(Key.Space) && !World.Ui.Focus.ConsumedKeys;
        bool aiming = isRotating || keyFire || fireHeld;
        if (!aiming)
        {
            StopAiming();
            return;
        }
        if (!wasAiming)
        {
            wasAiming = true;
            CameraShaker.instance?.HeavyShake();
        }

        PlayerLaser.instance?.TurnOnLaser(ForwardRaycast());

        if (isRotating)
        {
            var d = input.PointerPosition - lastMousePos;
            lastMousePos = input.PointerPosition;
            // Window y grows downwards: dragging up (negative) looks up.
            Turn(d.X * rotationSpeed, d.Y * rotationSpeed);
        }
        float h = input.GetKey(Key.Right) ? 1 : input.GetKey(Key.Left) ? -1 : 0;
        float v = input.GetKey(Key.Down) ? 1 : input.GetKey(Key.Up) ? -1 : 0;
        if (h != 0 || v != 0) Turn(h * keyAimSpeed * World.Time.DeltaTime, v * keyAimSpeed * World.Time.DeltaTime);
    }

    /// <summary>Turns by degrees right and down, within the limits.</summary>
    public void Turn(float right, float down)
    {
        currentHorizontalRotation = Math.Clamp(currentHorizontalRotation + right, minHorizontalRotation, maxHorizontalRotation);
        currentVerticalRotation = Math.Clamp(currentVerticalRotation + down, minVerticalRotation, maxVerticalRotation);
        ApplyRotation();
    }

    public void ApplyRotation() =>
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-currentHorizontalRotation * MathF.PI / 180f, -currentVerticalRotation * MathF.PI / 180f, 0);

    /// <summary>Aiming has ended (released, over the interface, paused or dead): lasers off, the heavy shake stops.</summary>
    private void StopAiming()
    {
        if (!wasAiming) return;
        wasAiming = false;
        PlayerLaser.instance?.TurnOffLaser();
        CameraShaker.instance?.DisableHeavyShake();
    }

    /// <summary>The direction the lasers aim at: the view's forward tilted a little down.</summary>
    public Vector3 AimDirection()
    {
        var tilt = Quaternion.CreateFromAxisAngle(Transform.Right, -RayTiltDegrees * MathF.PI / 180f);
        return Vector3.Normalize(Vector3.Transform(Transform.Forward, tilt));
    }

    /// <summary>Casts the aim ray; a titan it hits loses health this frame. Returns where the lasers end.</summary>
    public Vector3 ForwardRaycast()
    {
        var origin = Transform.Position;
        if (!Physics.Raycast(origin, AimDirection(), out var hit, RayLength))
            return origin + Transform.Forward * RayLength;
        if (hit.collider.SceneObject.Tag == "Enemy")
        {
            if (lastTitan == null || lastTitan.SceneObject != hit.collider.SceneObject)
                lastTitan = hit.collider.SceneObject.GetComponent<TitanEnemy>();
            // A collider without a titan on its object is ignored.
            lastTitan?.DecreaseHealth(true);
        }
        return hit.point;
    }

    public void StartAnimation() => camAnim?.Play();

    public void Die()
    {
        if (isDead) return;
        isDead = true;
        gameOverScreen.SetActive(true);
        CameraShaker.instance?.ExplosionShake();
    }

    public void Revive() => isDead = false;
}

/// <summary>The start of a round: the camera rises from behind a rock to its post and the view settles.</summary>
public sealed class CameraIntro : Component
{
    public Vector3 from;
    public Vector3 to;
    public float seconds = 1.2f;
    private float elapsed = float.PositiveInfinity;

    public bool IsPlaying => elapsed < seconds;

    public void Play()
    {
        elapsed = 0;
        Transform.Position = from;
    }

    protected override void Update()
    {
        if (elapsed >= seconds) return;
        elapsed += World.Time.DeltaTime;
        float t = Easing.Evaluate(Ease.OutCubic, Math.Clamp(elapsed / seconds, 0, 1));
        Transform.Position = Vector3.Lerp(from, to, t);
    }
}

/// <summary>Keeps the crosshair on the point the aim ray points at.</summary>
public sealed class Crosshair : Component
{
    public PlayerCameraMovement aim = null!;
    public Camera camera = null!;
    public Canvas canvas = null!;
    private RectTransform rect = null!;

    protected override void Awake() => rect = SceneObject.GetComponent<RectTransform>()!;

    protected override void LateUpdate()
    {
        var p = camera.WorldToScreenPoint(aim.Transform.Position + aim.AimDirection() * PlayerCameraMovement.RayLength);
        var c = canvas.ScreenToCanvas(new Vector2(p.X, p.Y));
        if (rect.AnchoredPosition != c) rect.AnchoredPosition = c;
    }
}
