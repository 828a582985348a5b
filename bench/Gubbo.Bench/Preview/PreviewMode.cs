/*
 * Renders the two creature bodies in many poses and saves the results as PNG files in one folder.
 * For each body it makes a sheet of blend shapes per view, then two sheets of face close-ups, then
 * three single pictures in the rest pose. One body object is reused throughout and keeps the
 * weights last applied to it, so each pose has to be applied before its render. File names start
 * with the body's name, which keeps the two sets apart.
 */
using System.Numerics;
using Gubbo.Game.Content;
using static Gubbo.Game.Content.CreatureBlendShapes;

namespace Gubbo.Bench.Preview;

/// <summary>
/// `preview DIR` writes pictures of both bodies for a person to look at: the rest pose and every shape at full weight
/// (front and three-quarter sheets), face close-ups of the mood and eye states, and the house camera's view.
/// </summary>
internal static class PreviewMode
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: preview DIR"); return 2; }
        Write(args[0]);
        Console.WriteLine($"Preview pictures written to {Path.GetFullPath(args[0])}");
        return 0;
    }

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var skin = CreatureSkins.Default();
        foreach (var (name, parts) in new[] { ("normal", CreatureModel.BuildNormal()), ("fivehead", CreatureModel.BuildFiveHead()) })
        {
            foreach (var (viewName, view) in new[] { ("front", CreaturePreview.Front(parts.Height, 300)), ("threequarter", CreaturePreview.ThreeQuarter(parts.Height, 300)) })
            {
                var cells = new List<PreviewImage>();
                // Starting at -1 puts the rest pose in the first cell, so shape s lands in cell s
                // + 1.
                for (int s = -1; s < Count; s++)
                {
                    parts.ApplyBlendShapes(s < 0 ? new float[Count] : Weights((s, 100)));
                    cells.Add(CreaturePreview.Render(parts, skin, view));
                }
                PreviewImage.Sheet(cells, 4).SavePng(Path.Combine(dir, $"{name}_{viewName}_sheet.png"));
            }

            // Eight weight sets fill two rows of the four-column sheet, in this order from left to
            // right.
            var faces = new[]
            {
                new float[Count], Weights((EyesClosed, 50)), Weights((EyesClosed, 100)), HappyFace(),
                SadFace(), AngryFace(), EatingFace(), Weights((Chew, 100), (Smile, 60)),
            };
            var head = parts.Heads[0];
            var faceCentre = head.Pivot + head.Attachments.Face.Position;
            // Offsets from the face centre are multiplied by the head's size, so heads of
            // different sizes are framed alike.
            var front = new CreaturePreview.View(faceCentre + new Vector3(0, 0.15f, 2.4f) * head.Size, faceCentre - new Vector3(0, 0.25f, 0) * head.Size, 30, 300, 300);
            var side = new CreaturePreview.View(faceCentre + new Vector3(1.3f, 0.2f, 1.6f) * head.Size, faceCentre - new Vector3(0, 0.12f, 0) * head.Size, 30, 360, 360);
            foreach (var (viewName, view) in new[] { ("faces", front), ("faces_side", side) })
            {
                var cells = new List<PreviewImage>();
                foreach (var w in faces)
                {
                    parts.ApplyBlendShapes(w);
                    cells.Add(CreaturePreview.Render(parts, skin, view));
                }
                PreviewImage.Sheet(cells, 4).SavePng(Path.Combine(dir, $"{name}_{viewName}.png"));
            }

            // The body still carries the last face (Chew 100, Smile 60), so the weights go back to
            // zero before the single pictures.
            parts.ApplyBlendShapes(new float[Count]);
            CreaturePreview.Render(parts, skin, CreaturePreview.Front(parts.Height, 720)).SavePng(Path.Combine(dir, $"{name}_front.png"));
            CreaturePreview.Render(parts, skin, CreaturePreview.ThreeQuarter(parts.Height, 720)).SavePng(Path.Combine(dir, $"{name}_threequarter.png"));
            CreaturePreview.Render(parts, skin, CreaturePreview.House()).SavePng(Path.Combine(dir, $"{name}_house.png"));
        }
    }
}
