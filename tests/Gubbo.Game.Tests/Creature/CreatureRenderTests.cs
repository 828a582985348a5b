using System.Numerics;
using Gubbo.Game.Content;
using static Gubbo.Game.Content.CreatureBlendShapes;
using Gubbo.Bench.Preview;

namespace Gubbo.Game.Tests.Creature;

/// <summary>
/// Looks at software renders of the creature from the front: the features must show where they are built, and the
/// shapes must change what a player sees (eyes covered by lids, a dark mouth with a tongue). The renders are unlit
/// (texture × vertex colour) so the checks read colours, not the lighting.
/// </summary>
[Collection("Game")]
public sealed class CreatureRenderTests
{
    private static readonly Lazy<Engine.Texture> skin = new(CreatureSkins.Default);

    private static float Luma(Vector3 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
    private static bool IsSkin(Vector3 c) => c.Z > c.X + 0.2f && Luma(c) > 0.3f;
    private static bool IsWhite(Vector3 c) => MathF.Min(c.X, MathF.Min(c.Y, c.Z)) > 0.9f;
    // Iris: very dark and nearly grey (the lash line on a shut lid is dark too, but clearly blue).
    private static bool IsIris(Vector3 c) => Luma(c) < 0.3f && c.Z - c.X < 0.15f;

    private static (PreviewImage Image, CreaturePreview.View View) Render(CreatureParts parts, float[] weights)
    {
        parts.ApplyBlendShapes(weights);
        var view = CreaturePreview.Front(parts.Height, 320);
        return (CreaturePreview.Render(parts, skin.Value, view, lit: false), view);
    }

    private static Vector3 Rotate(Vector3 v, Vector3 toward, float angle) =>
        Vector3.Normalize(v * MathF.Cos(angle) + Vector3.Normalize(toward - Vector3.Dot(toward, v) * v) * MathF.Sin(angle));

    /// <summary>Pixel of a point on an eyeball, <paramref name="angle"/> radians from its gaze towards <paramref name="toward"/>.</summary>
    private static Vector2 OnEye(CreaturePreview.View view, CreatureHead head, CreatureEye eye, Vector3 toward, float angle) =>
        view.ToPixel(head.Pivot + eye.Pivot + Rotate(eye.Forward, toward, angle) * eye.Radius * 1.03f);

    [Theory]
    [InlineData("normal")]
    [InlineData("fivehead")]
    public void At_rest_every_eye_shows_its_dark_iris_with_white_around_it(string body)
    {
        var parts = body == "normal" ? CreatureModel.BuildNormal() : CreatureModel.BuildFiveHead();
        var (img, view) = Render(parts, new float[Count]);
        foreach (var head in parts.Heads)
            foreach (var eye in head.Eyes)
            {
                var right = Vector3.Normalize(Vector3.Cross(head.Mouth.Up, head.Mouth.Forward));
                var outward = right * MathF.Sign(Vector3.Dot(eye.Pivot - head.Attachments.Face.Position, right));
                // A point of the iris below its highlights, and the white on the outer side.
                var iris = img.Mean(OnEye(view, head, eye, -Vector3.UnitY, 0.2f), 1);
                Assert.True(IsIris(iris), $"{eye.ObjectName}: iris colour {iris}");
                var whites = new[] { 0.8f, 0.9f, 1.0f }.SelectMany(a => new[] { outward, outward - head.Mouth.Up }.Select(d => (a, d)))
                    .Select(p => img.Mean(OnEye(view, head, eye, p.d, p.a), 0)).ToList();
                Assert.True(whites.Any(IsWhite), $"{eye.ObjectName}: no eye white beside the iris ({string.Join(", ", whites)})");
            }
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("fivehead")]
    public void Every_shape_visibly_changes_the_front_view(string body)
    {
        var parts = body == "normal" ? CreatureModel.BuildNormal() : CreatureModel.BuildFiveHead();
        var (rest, _) = Render(parts, new float[Count]);
        for (int s = 0; s < Count; s++)
        {
            var (shaped, _) = Render(parts, Weights((s, 100)));
            int changed = 0;
            for (int i = 0; i < rest.Pixels.Length; i++)
            {
                var d = Vector3.Abs(shaped.Pixels[i] - rest.Pixels[i]);
                if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > 0.15f) changed++;
            }
            // A quarter of a percent of the picture or more (the subtlest, pressing the lips, changes about twice that).
            Assert.True(changed >= 250, $"{NameOf(s)} changes only {changed} pixels of the front view");
        }
    }

    [Fact]
    public void Closing_the_eyes_brings_skin_over_them_from_the_top()
    {
        var parts = CreatureModel.BuildNormal();
        var head = parts.Heads[0];
        var (half, view) = Render(parts, Weights((EyesClosed, 50)));
        foreach (var eye in head.Eyes)
        {
            var top = half.Mean(OnEye(view, head, eye, Vector3.UnitY, 0.5f), 1);
            var bottom = half.Mean(OnEye(view, head, eye, -Vector3.UnitY, 0.4f), 1);
            Assert.True(IsSkin(top), $"{eye.ObjectName} half closed: the top of the eye shows {top}, not lid");
            Assert.True(IsIris(bottom), $"{eye.ObjectName} half closed: the bottom of the iris is hidden ({bottom})");
        }
        var (shut, _) = Render(parts, Weights((EyesClosed, 100)));
        foreach (var eye in head.Eyes)
            foreach (var (dir, angle) in new[] { (Vector3.UnitY, 0.4f), (Vector3.UnitY, 0f), (-Vector3.UnitY, 0.35f), (Vector3.UnitX, 0.5f), (-Vector3.UnitX, 0.5f) })
            {
                var c = shut.Mean(OnEye(view, head, eye, dir, angle), 1);
                Assert.False(IsWhite(c) || IsIris(c), $"{eye.ObjectName} shut: eye shows through at {dir} {angle} ({c})");
            }
    }

    [Fact]
    public void Opening_the_mouth_shows_a_dark_mouth_with_a_pink_tongue()
    {
        var parts = CreatureModel.BuildNormal();
        var head = parts.Heads[0];
        var mouth = head.Mouth;
        float w = mouth.HalfWidth;
        var inMouth = head.Pivot + mouth.Centre - mouth.Up * (0.35f * w);
        var (rest, view) = Render(parts, new float[Count]);
        Assert.True(IsSkin(rest.Mean(view.ToPixel(inMouth), 1)), "below the closed mouth is skin");

        var (open, _) = Render(parts, Weights((MouthOpen, 100)));
        var dark = open.Mean(view.ToPixel(inMouth), 1);
        Assert.True(Luma(dark) < 0.3f && dark.X > dark.Z, $"the open mouth is dark and warm inside ({dark})");

        // Tongue: pink pixels in the lower part of the opening.
        var lo = view.ToPixel(head.Pivot + mouth.Centre - mouth.Up * (1.0f * w) - Vector3.UnitX * (0.5f * w));
        var hi = view.ToPixel(head.Pivot + mouth.Centre - mouth.Up * (0.3f * w) + Vector3.UnitX * (0.5f * w));
        int pink = 0;
        for (int y = (int)hi.Y; y <= (int)lo.Y; y++)
            for (int x = (int)lo.X; x <= (int)hi.X; x++)
            {
                var c = open[x, y];
                if (c.X > 0.85f && c.X - c.Y > 0.25f && c.Z > 0.4f) pink++;
            }
        Assert.True(pink > 20, $"only {pink} tongue pixels");
    }
}
