using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// An on-screen joystick: a handle dragged inside a round base. Its direction is the handle's offset from the centre
/// as a vector with each component in [−1, 1] (up is +y), zero when released. Works with a finger or the mouse.
/// </summary>
public class OnScreenJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    /// <summary>The handle, a child of the base; moved within <see cref="handleRange"/> canvas units of the centre.</summary>
    public RectTransform? handle;
    public float handleRange = 110;

    public Vector2 Direction { get; private set; }

    public virtual void OnPointerDown(PointerEventData e) => Follow(e.Position);

    public virtual void OnDrag(PointerEventData e) => Follow(e.Position);

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnEndDrag(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    /// <summary>Holds the handle at a direction (clamped to the base), as a drag there would.</summary>
    public void Hold(Vector2 direction)
    {
        if (direction.LengthSquared() > 1) direction = Vector2.Normalize(direction);
        Direction = direction;
        if (handle != null) handle.AnchoredPosition = new Vector2(direction.X, -direction.Y) * handleRange;
    }

    public void Release()
    {
        Direction = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    private void Follow(Vector2 screen)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        float half = MathF.Max(1, MathF.Min(r.Width, r.Height) * 0.5f);
        var d = new Vector2((screen.X - r.CenterX) / half, (r.CenterY - screen.Y) / half);
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        Direction = d;
        if (handle != null) handle.AnchoredPosition = new Vector2(d.X, -d.Y) * handleRange;
    }
}

/// <summary>The Spider catch joystick: also remembers where the latest touch on it was, so the camera can tell its finger apart.</summary>
public sealed class SpiderJoystick : OnScreenJoystick
{
    public Vector2 inputPos = new(-1, -1);

    // A touch that starts on the joystick is recorded at once, before the camera looks for a new turning finger.
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        inputPos = e.Position;
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        inputPos = e.Position;
    }
}

/// <summary>The creature walking the field: joystick plus the keyboard axes, always at full speed, turning smoothly.</summary>
public sealed class SpiderPlayerMovement : Component
{
    public static SpiderPlayerMovement? instance => SingleInstance.Of<SpiderPlayerMovement>();

    public SpiderJoystick? joystick;
    public ParticleSystem? levelUpParticles;
    public float moveSpeed = 6f;
    /// <summary>The walk's look: receives the smoothed speed.</summary>
    public WalkWaddle? anim;
    public float smoothSpeed;
    public Rigidbody rb = null!;
    /// <summary>Movement reference: the camera's yaw.</summary>
    public Transform? axisRef;
    public float growSeconds = 0.4f, growFactor = 1.15f;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        rb = SceneObject.GetComponent<Rigidbody>()!;
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update()
    {
        var v = GetInput();
        float m = v.Length();
        var forward = Transform.Forward;
        rb.velocity = new Vector3(forward.X, 0, forward.Z) * (moveSpeed * m);
        if (v != Vector2.Zero) Rotate(Vector2.Normalize(v));
        smoothSpeed += (m - smoothSpeed) * Math.Clamp(World.Time.DeltaTime * 10, 0, 1);
        if (anim != null) anim.speed = smoothSpeed;
    }

    public Vector2 GetInput()
    {
        var v = (joystick?.Direction ?? Vector2.Zero)
            + new Vector2(World.Input.GetAxisRaw("Horizontal"), World.Input.GetAxisRaw("Vertical"));
        v = v.LengthSquared() <= 1e-10f ? Vector2.Zero : Vector2.Normalize(v);
        if (GameOverPanel.isGameOver || MinigameMenu.isMenuOpen || MinigamePause.isPaused) return Vector2.Zero;
        return v;
    }

    public void Rotate(Vector2 direction)
    {
        var basis = axisRef ?? Transform;
        var f = Flat(basis.Forward);
        var r = Flat(basis.Right);
        var look = f * direction.Y + r * direction.X;
        if (look.LengthSquared() < 1e-10f) return;
        var target = LookRotation(look);
        var q = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target, Math.Clamp(World.Time.DeltaTime * 15, 0, 1)));
        rb.rotation = q;
    }

    public void LevelUp()
    {
        moveSpeed += 0.5f;
        levelUpParticles?.Play();
        CameraShaker.instance?.ExplosionShake();
        PlayerSoundBank.Play("levelUp");
        StartRoutine(GrowAnimation(growSeconds));
    }

    public IEnumerator<Wait> GrowAnimation(float t)
    {
        float s0 = Transform.LocalScale.X, s1 = s0 * growFactor, elapsed = 0;
        while (elapsed < t)
        {
            elapsed += World.Time.DeltaTime;
            float s = s0 + (s1 - s0) * Math.Clamp(elapsed / t, 0, 1);
            Transform.LocalScale = new Vector3(s);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The horizontal part of a direction, normalised (zero when there is none).</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>The upright rotation whose forward (−Z) points along <paramref name="direction"/>'s horizontal part.</summary>
    public static Quaternion LookRotation(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.X, -direction.Z));
}

/// <summary>
/// The third-person camera of the field. It turns by a drag of any finger that did not start on the joystick, by a
/// right-button drag of the mouse, or by Q and E. A drag turns by a fixed angle per pixel, whatever the frame rate;
/// the view then eases towards it.
/// </summary>
public sealed class SpiderCameraMovement : Component
{
    public static SpiderCameraMovement? playerCam => SingleInstance.Of<SpiderCameraMovement>();

    public Transform player = null!;
    public float cameraDistance = 5;
    public float cameraHeight = 2;
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float rotationSpeed = 0.3f;
    /// <summary>How fast the view catches up with the turn, per second.</summary>
    public float smoothing = 8f;
    /// <summary>Degrees per second while Q or E is held.</summary>
    public float keyTurnSpeed = 120f;
    public float pitch = 50f;
    public float realCamDist;
    public Vector3 offset;
    public float desiredX;
    public float currentX;
    public int cameraTouchID = -1;
    public SpiderJoystick? spiderJoystick;
    public Transform axisRef = null!;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        float k = player.LocalScale.X;
        realCamDist = cameraDistance * k;
        offset = new Vector3(0, cameraHeight, -realCamDist);
        if (GameOverPanel.isGameOver || MinigameMenu.isMenuOpen || MinigamePause.isPaused)
        {
            secondaryWasHeld = false;
            RememberTouches();
            return;
        }

        var input = World.Input;
        var p = spiderJoystick?.inputPos ?? new Vector2(-1, -1);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase != TouchPhase.Began) continue;
            if (Vector2.DistanceSquared(t.Position, p) < 1e-10f || World.Ui.HitTest(t.Position) != null)
            {
                cameraTouchID = -1;
                continue;
            }
            cameraTouchID = t.FingerId;
            break;
        }
        if (cameraTouchID != -1)
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == cameraTouchID && touches[i].Phase == TouchPhase.Moved)
                    desiredX += TouchDelta(touches[i]) * rotationSpeed;
        // A right-button drag: counted from the second frame it is held, so the press itself never jumps.
        if (input.SecondaryHeld && secondaryWasHeld && !input.PointerHeld) desiredX += input.PointerDelta.X * rotationSpeed;
        secondaryWasHeld = input.SecondaryHeld;
        float keys = (input.GetKey(Key.E) ? 1 : 0) - (input.GetKey(Key.Q) ? 1 : 0);
        desiredX += keys * keyTurnSpeed * World.Time.DeltaTime;

        float dt = World.Time.DeltaTime;
        currentX += (desiredX - currentX) * (1 - MathF.Exp(-smoothing * dt));
        RememberTouches();
        Place();
    }

    private bool secondaryWasHeld;

    // Where each finger was last frame, for its movement.
    private readonly Vector2[] lastTouch = new Vector2[16];

    /// <summary>Horizontal movement of a touch since the last frame, in pixels.</summary>
    private float TouchDelta(Touch t)
    {
        if (t.FingerId == 0) return World.Input.PointerDelta.X;
        if ((uint)t.FingerId >= lastTouch.Length) return 0;
        return t.Position.X - lastTouch[t.FingerId].X;
    }

    private void RememberTouches()
    {
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if ((uint)touches[i].FingerId < lastTouch.Length) lastTouch[touches[i].FingerId] = touches[i].Position;
    }

    private void Place()
    {
        var q = Quaternion.CreateFromYawPitchRoll(currentX * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);
        Transform.Position = player.Position + Vector3.Transform(offset == Vector3.Zero ? new Vector3(0, cameraHeight, -cameraDistance) : offset, q);
        Transform.LookAt(player.Position);
        var f = SpiderPlayerMovement.Flat(Transform.Forward);
        if (f != Vector3.Zero) axisRef.Rotation = SpiderPlayerMovement.LookRotation(f);
    }
}

/// <summary>A procedural walk: the model bobs and sways with the smoothed speed.</summary>
public sealed class WalkWaddle : Component
{
    public Transform model = null!;
    public float speed;
    private Vector3 basePosition;
    private Quaternion baseRotation;
    private float phase;

    protected override void Start()
    {
        basePosition = model.LocalPosition;
        baseRotation = model.LocalRotation;
    }

    protected override void LateUpdate()
    {
        phase += World.Time.DeltaTime * 14f * speed;
        float bob = MathF.Abs(MathF.Sin(phase)) * 0.12f * speed;
        float sway = MathF.Sin(phase) * 0.14f * speed;
        model.LocalPosition = basePosition + new Vector3(0, bob, 0);
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sway) * baseRotation;
    }
}
