namespace Gubbo.Engine;

/// <summary>
/// A burst of paper confetti over the interface: coloured strips thrown up and outward from the centre of this
/// element, tumbling (their width flips as they turn) and fluttering down under gravity and air drag, fading at
/// the end of their life. The strips live in a fixed pool, so a burst allocates nothing; a new burst reuses the
/// oldest strips when the pool is full. Runs on real time, so it also plays while the game is paused.
/// </summary>
public sealed class UiConfetti : Graphic
{
    private struct Strip
    {
        public float X, Y, Vx, Vy, Angle, Spin, Flip, FlipSpeed, Life, Age, Width, Height;
        public int ColorIndex;
    }

    public Color[] Colors =
    {
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#8BD450"), Color.Hex("#5BC0EB"), Color.Hex("#9B7BFF"), Color.Hex("#FF6FA8"),
    };
    /// <summary>Canvas units per second squared, y down.</summary>
    public float Gravity = 1500f;
    /// <summary>Share of the velocity lost per second to the air.</summary>
    public float Drag = 1.6f;
    public float Speed = 1500f;
    public float Lifetime = 2.2f;
    /// <summary>Strip size in canvas units.</summary>
    public float StripLength = 26f;
    /// <summary>Scatters the strips; the world's random source unless set.</summary>
    public Random? Random;

    private Random Rng => Random ?? World.Random;

    private Strip[] strips = new Strip[160];
    private int alive;
    private int next;

    public int Capacity
    {
        get => strips.Length;
        set { strips = new Strip[Math.Max(1, value)]; alive = 0; next = 0; }
    }

    protected internal override void Awake()
    {
        base.Awake();
        RaycastTarget = false; // decoration: clicks go through
    }

    /// <summary>How many strips are in the air.</summary>
    public int AliveCount => alive;

    /// <summary>Throws <paramref name="count"/> strips from the centre, up and outward.</summary>
    public void Burst(int count)
    {
        count = Math.Min(count, strips.Length);
        for (int n = 0; n < count; n++)
        {
            // Reuse a dead slot, or the oldest one when all are flying.
            int slot = next;
            next = (next + 1) % strips.Length;
            ref var s = ref strips[slot];
            if (s.Life <= 0 || s.Age >= s.Life) alive++;
            float a = -MathF.PI / 2 + (Rng.NextSingle() * 2 - 1) * 1.15f;
            float v = Speed * (0.45f + 0.55f * Rng.NextSingle());
            s.X = (Rng.NextSingle() * 2 - 1) * 30;
            s.Y = (Rng.NextSingle() * 2 - 1) * 20;
            s.Vx = MathF.Cos(a) * v;
            s.Vy = MathF.Sin(a) * v;
            s.Angle = Rng.NextSingle() * MathF.Tau;
            s.Spin = (Rng.NextSingle() * 2 - 1) * 9;
            s.Flip = Rng.NextSingle() * MathF.Tau;
            s.FlipSpeed = 6 + Rng.NextSingle() * 8;
            s.Life = Lifetime * (0.7f + 0.3f * Rng.NextSingle());
            s.Age = 0;
            s.Width = StripLength * (0.45f + 0.25f * Rng.NextSingle());
            s.Height = StripLength * (0.8f + 0.4f * Rng.NextSingle());
            s.ColorIndex = Colors.Length == 0 ? 0 : Rng.Next(Colors.Length);
        }
        alive = Math.Min(alive, strips.Length);
    }

    protected internal override void Update()
    {
        if (alive == 0) return;
        float dt = World.Time.UnscaledDeltaTime;
        float drag = MathF.Max(0, 1 - Drag * dt);
        int count = 0;
        for (int i = 0; i < strips.Length; i++)
        {
            ref var s = ref strips[i];
            if (s.Age >= s.Life) continue;
            s.Age += dt;
            if (s.Age >= s.Life) continue;
            count++;
            s.Vx *= drag;
            s.Vy = s.Vy * drag + Gravity * dt;
            // Paper falls slowly: cap the fall speed and sway sideways as it turns.
            if (s.Vy > 420) s.Vy = 420;
            s.X += (s.Vx + MathF.Sin(s.Flip) * 60) * dt;
            s.Y += s.Vy * dt;
            s.Angle += s.Spin * dt;
            s.Flip += s.FlipSpeed * dt;
        }
        alive = count;
    }

    /// <summary>Stops every strip at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < strips.Length; i++) strips[i].Age = strips[i].Life;
        alive = 0;
    }

    internal override void Populate(UiDrawList list, RectF r, float scale, float alpha)
    {
        if (alive == 0) return;
        float cx = r.CenterX, cy = r.CenterY;
        var uv = new RectF(0, 0, 1, 1);
        for (int i = 0; i < strips.Length; i++)
        {
            ref readonly var s = ref strips[i];
            if (s.Age >= s.Life) continue;
            float fade = Math.Clamp((s.Life - s.Age) / 0.4f, 0, 1);
            var c = Colors.Length == 0 ? Color : Colors[s.ColorIndex % Colors.Length];
            // The width shrinks and grows as the strip flips over; the back side is a little darker.
            float flip = MathF.Cos(s.Flip);
            float w = s.Width * scale * MathF.Max(0.15f, MathF.Abs(flip)), h = s.Height * scale;
            if (flip < 0) c = Color.Lerp(c, new Color(0.24f, 0.17f, 0.3f, c.A), 0.18f);
            c = c with { A = c.A * Color.A * alpha * fade };
            float x = cx + s.X * scale, y = cy + s.Y * scale;
            list.Add(Texture.WhitePixel, new RectF(x - w / 2, y - h / 2, w, h), uv, c, s.Angle);
        }
    }
}
