/*
 * Checks the creature's default skin in three stages: the texels themselves, the materials that
 * carry them, and a software render of the finished bodies. The texture test samples colours by u
 * and v through At, while the render test turns points on the body into pixels and reads the
 * colours there. The render is unlit, so a colour limit tests where the skin lands and not how
 * light falls on it. No house or host is needed, as the content is built directly.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Gubbo.Bench.Preview;

namespace Gubbo.Game.Tests.Creature;

/// <summary>The skin texture, the materials and how the bodies' texture coordinates lay the skin on them.</summary>
[Collection("Game")]
public sealed class CreatureSkinTests
{
    /// <summary>
    /// Reads the texel under a point given as fractions of the width and height, v running down
    /// from the top. The clamp matters at the far edge: u = 1 gives an index equal to the width,
    /// one past the last column.
    /// </summary>
    private static Vector3 At(Texture t, float u, float v)
    {
        var c = t.GetPixel(Math.Clamp((int)(u * t.Width), 0, t.Width - 1), Math.Clamp((int)(v * t.Height), 0, t.Height - 1));
        return new Vector3(c.R, c.G, c.B);
    }

    [Fact]
    public void Default_skin_is_sky_blue_with_a_lighter_belly_a_soft_gradient_and_a_faint_speckle()
    {
        var skin = CreatureSkins.Default();
        Assert.Equal(CreatureSkins.Width, skin.Width);
        var baseColor = new Vector3(CreatureSkins.DefaultSkin.R, CreatureSkins.DefaultSkin.G, CreatureSkins.DefaultSkin.B);
        var belly = new Vector3(CreatureSkins.DefaultBelly.R, CreatureSkins.DefaultBelly.G, CreatureSkins.DefaultBelly.B);

        // Side of the body, halfway down: the skin colour give or take the gradient and speckle.
        var side = At(skin, 0.25f, 0.5f);
        Assert.True(Vector3.Distance(side, baseColor) < 0.08f, $"side {side}");
        // The belly oval, and its lighter middle.
        var bellyMid = At(skin, CreatureSkins.BellyCentre.X, CreatureSkins.BellyCentre.Y);
        // Only a lower bound, because the middle of the oval may be lighter than the belly colour
        // itself.
        Assert.True(bellyMid.X >= belly.X - 0.03f && bellyMid.Y >= belly.Y - 0.03f, $"belly {bellyMid}");
        foreach (var outside in new[] { At(skin, 0.5f, CreatureSkins.BellyCentre.Y + CreatureSkins.BellyRadius.Y * 1.3f), At(skin, 0.5f, 0.4f) })
            Assert.True(Vector3.Distance(outside, baseColor) < Vector3.Distance(outside, belly), $"plain skin around the belly, not {outside}");
        // Lighter on top than underneath.
        float Mean(float v) => Enumerable.Range(0, 64).Average(i => At(skin, (i + 0.5f) / 64 * 0.3f + 0.05f, v).Y);
        // Mean averages green over 64 points between u 0.05 and 0.35, beside the belly, so that
        // the speckle evens out and the gradient is what remains.
        Assert.True(Mean(0.1f) > Mean(0.9f) + 0.02f, "top lighter than bottom");

        // Speckle: neighbouring texels differ, but only a little.
        var row = Enumerable.Range(0, 200).Select(x => skin.GetPixel(x, 128)).ToList();
        // Both sides of the speckle are held: more than 10 different greens in 200 texels, yet
        // each between 85% and 112% of the plain skin's green.
        Assert.True(row.Select(c => c.G).Distinct().Count() > 10, "the skin is not flat");
        Assert.All(row, c => Assert.InRange(c.G, CreatureSkins.DefaultSkin.G * 0.85f, CreatureSkins.DefaultSkin.G * 1.12f));

        // No seam where the left and right edges meet at the back.
        for (int y = 0; y < skin.Height; y += 8)
        {
            var l = skin.GetPixel(0, y);
            var r = skin.GetPixel(skin.Width - 1, y);
            Assert.InRange(MathF.Abs(l.G - r.G), 0, 0.04f);
        }
        // Pixels holds four bytes a texel with alpha last, so the alpha of texel 2 is at index 11.
        // Every texel must be fully opaque.
        Assert.All(Enumerable.Range(0, skin.Width * skin.Height), i => Assert.Equal(255, skin.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void Materials_use_the_creature_shader_start_clean_and_only_the_skin_is_named_for_re_skinning()
    {
        var skin = CreatureSkins.Default();
        var main = CreatureMaterials.Main(skin);
        Assert.Equal("MainGubbo", main.Name);
        Assert.Equal("MainGubbo", main.Shader);
        Assert.Same(skin, main.GetTexture("_MainTex"));
        foreach (var m in new[] { main, CreatureMaterials.Details(), CreatureMaterials.Eyes() })
        {
            Assert.Equal("MainGubbo", m.Shader);
            foreach (var p in new[] { "_DirtyLevel", "_SoapLevel", "_EvilLevel" })
            {
                // Asked before the value is read, so that a missing property is reported by its
                // name.
                Assert.True(m.HasFloat(p), $"{m.Name} lacks {p}");
                Assert.Equal(0f, m.GetFloat(p));
            }
        }
        // The names may not even contain the skin's name, so a search by part of a name cannot
        // pick up the details or the eyes.
        Assert.DoesNotContain("MainGubbo", CreatureMaterials.Details().Name);
        Assert.DoesNotContain("MainGubbo", CreatureMaterials.Eyes().Name);
        // The skin slot gives back the very material passed in, not a copy, while the eyes slot
        // ignores it and gives a material of its own.
        Assert.Same(main, CreatureMaterials.For(CreatureMaterialSlot.Skin, main));
        Assert.Equal("GubboEyes", CreatureMaterials.For(CreatureMaterialSlot.Eyes, main).Name);
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("fivehead")]
    public void The_belly_of_the_skin_lands_on_the_front_of_the_trunk_and_plain_skin_on_the_face(string body)
    {
        var parts = body == "normal" ? CreatureModel.BuildNormal() : CreatureModel.BuildFiveHead();
        var view = CreaturePreview.Front(parts.Height, 320);
        var img = CreaturePreview.Render(parts, CreatureSkins.Default(), view, lit: false);
        // The two tests cannot both hold: belly needs red above 0.7 and skin needs it below 0.62.
        // A blend in between, such as 0.65, counts as neither and fails either check.
        bool IsBelly(Vector3 c) => c.X > 0.7f && c.Y > 0.85f;
        bool IsSkin(Vector3 c) => c.Z > c.X + 0.2f && c.X < 0.62f;

        // Front of the trunk, a little above the floor: belly. Well below the face of every head's mouth: not belly.
        var trunk = body == "normal" ? new Vector3(0, 0.45f, 0.9f) : new Vector3(0, 0.35f, 0.6f);
        var c = img.Mean(view.ToPixel(trunk), 2);
        Assert.True(IsBelly(c), $"trunk front shows {c}");
        // Face positions are relative to the head's pivot, so the pivot is added first. Going up
        // by the head's own up direction and eye radius suits each head of either body.
        foreach (var head in parts.Heads)
        {
            // Between the eyes and above them: plain skin.
            var brow = head.Pivot + head.Attachments.Face.Position + head.Mouth.Up * head.LeftEye.Radius * 1.2f;
            var b = img.Mean(view.ToPixel(brow), 1);
            Assert.True(IsSkin(b), $"{head.ObjectName} above the eyes shows {b}");
        }
    }
}
