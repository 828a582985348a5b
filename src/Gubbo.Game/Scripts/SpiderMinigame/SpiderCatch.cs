using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The player's catch field: an opponent whose collider enters the trigger is caught and held; one that gets out is
/// released with the health it has left. Keeps the caught ones in the order caught.
/// </summary>
public sealed class SpiderCatchBehaviour : Component
{
    public static SpiderCatchBehaviour? instance => SingleInstance.Of<SpiderCatchBehaviour>();

    public SpiderField? spiderField;
    public readonly List<SpiderNPCIntelligence> caught = new(32);

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        spiderField = SceneObject.GetComponentInChildren<SpiderField>(includeInactive: true);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Enemy") return;
        var npc = other.SceneObject.GetComponent<SpiderNPCIntelligence>();
        // Only a free opponent can be caught: one already caught or dying ignores further enters.
        if (npc == null || !npc.CanBeCaught) return;
        spiderField?.Catch();
        npc.Catched();
        caught.Add(npc);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != "Enemy") return;
        int i = GetCaughtNPC(other);
        if (i < 0) return;
        var npc = caught[i];
        npc.Released(false);
        RemoveNPC(npc);
    }

    public int GetCaughtNPC(Collider other)
    {
        for (int i = 0; i < caught.Count; i++)
            if (ReferenceEquals(caught[i].GetCollider(), other)) return i;
        return -1;
    }

    public int GetCaughtNPC(SpiderNPCIntelligence other) => caught.IndexOf(other);

    public void RemoveNPC(SpiderNPCIntelligence npc)
    {
        if (!caught.Remove(npc)) return;
        if (caught.Count == 0 && spiderField != null && !spiderField.IsDestroyed) spiderField.Release();
    }
}

/// <summary>
/// The glowing disc around the player. It swells and changes colour while it holds an opponent, with crackle and
/// sparks, and settles back when the last one is gone. Transitions take 0.4 seconds, eased in and out.
/// </summary>
public sealed class SpiderField : Component
{
    public const float TransitionSeconds = 0.4f;

    public float ogScale = 1;
    public Color normalCol = new(0.45f, 0.85f, 1f, 0.55f);
    public Color catchCol = new(1f, 0.85f, 0.3f, 0.8f);
    public AudioSource? electricSound;
    public ParticleSystem? electricParticles;
    /// <summary>The disc's own material, recoloured by the field.</summary>
    public Material? spr;
    public Random? random;

    private float fromScale, toScale;
    private Color fromColor, toColor;
    private float elapsed = TransitionSeconds;

    public bool IsCatching { get; private set; }
    public Color CurrentColor => spr?.Color ?? toColor;

    protected override void Awake() => spr ??= SceneObject.GetComponent<MeshRenderer>()?.Material;

    protected override void OnEnable()
    {
        electricSound?.SceneObject.SetActive(false);
        electricParticles?.Stop();
        IsCatching = false;
        TransformTo(true, ogScale, normalCol);
    }

    public void Catch()
    {
        if (electricSound != null)
        {
            electricSound.Pitch = 0.95f + 0.2f * (random ?? World.Random).NextSingle();
            electricSound.SceneObject.SetActive(true);
            electricSound.Play();
        }
        electricParticles?.Play();
        IsCatching = true;
        TransformTo(false, ogScale * 1.25f, catchCol);
    }

    public void Release()
    {
        electricSound?.SceneObject.SetActive(false);
        electricParticles?.Stop();
        IsCatching = false;
        TransformTo(false, ogScale, normalCol);
    }

    /// <summary>At once, or eased over <see cref="TransitionSeconds"/>; a new transition replaces one under way.</summary>
    public void TransformTo(bool instant, float scale, Color color)
    {
        if (instant)
        {
            elapsed = TransitionSeconds;
            fromScale = toScale = scale;
            fromColor = toColor = color;
            Apply(scale, color);
            return;
        }
        fromScale = Transform.LocalScale.X;
        fromColor = CurrentColor;
        toScale = scale;
        toColor = color;
        elapsed = 0;
    }

    protected override void Update()
    {
        if (elapsed >= TransitionSeconds) return;
        elapsed += World.Time.DeltaTime;
        float t = Easing.Evaluate(Ease.InOutCubic, Math.Clamp(elapsed / TransitionSeconds, 0, 1));
        Apply(fromScale + (toScale - fromScale) * t, Color.Lerp(fromColor, toColor, t));
    }

    private void Apply(float scale, Color color)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale, s.Y, scale);
        if (spr != null) spr.Color = color;
    }
}

/// <summary>
/// A beam stretched between two points: a mesh one unit long along its local x axis, moved to the midpoint, turned
/// along the line and scaled to its length and width.
/// </summary>
public static class Stretch
{
    public static void Between(Transform beam, Vector3 start, Vector3 end, float width)
    {
        var d = end - start;
        float length = d.Length();
        beam.Position = (start + end) * 0.5f;
        if (length > 1e-5f) beam.Rotation = Content.SpiderProps.RotationFromTo(Vector3.UnitX, d / length);
        beam.LocalScale = new Vector3(MathF.Max(length, 1e-4f), width, width);
    }
}

/// <summary>The line that ties a caught opponent to the player, drawn after all movement.</summary>
public sealed class CatchLine : Component
{
    public Transform? player;
    public float width = 0.06f;
    /// <summary>The opponent the line starts at.</summary>
    public Transform? owner;

    protected override void LateUpdate()
    {
        if (player == null || owner == null) return;
        Stretch.Between(Transform, owner.Position + new Vector3(0, 0.5f, 0), player.Position + new Vector3(0, 1, 0), width);
    }
}
