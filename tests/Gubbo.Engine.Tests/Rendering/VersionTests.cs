/*
 * Checks the version counters on transforms and materials. The tables pair a change with whether
 * it should show; each test reads the version, applies the change and reads it again. For
 * transforms the reading matters in itself: a change is judged against what was last looked at, so
 * a move that is undone between two reads does not count.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Rendering;

/// <summary>The counters a backend finds changes by: they move on for every change that shows, and only for those.</summary>
public sealed class VersionTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The actions receive parent and child in that order, while only the child's version is
    /// checked, so parent rows test that changes pass down the hierarchy.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>, bool> TransformChanges => new()
    {
        { "nothing", (_, _) => { }, false },
        { "the same position again", (p, _) => p.LocalPosition = p.LocalPosition, false },
        { "the parent moves", (p, _) => p.LocalPosition += new Vector3(0, 1, 0), true },
        { "the parent turns", (p, _) => p.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), true },
        { "the child grows", (_, c) => c.LocalScale = new Vector3(2), true },
        { "moved and moved back before anyone looked", (p, _) => { p.LocalPosition += Vector3.One; p.LocalPosition -= Vector3.One; }, false },
    };

    [Theory]
    [MemberData(nameof(TransformChanges))]
    public void A_world_version_moves_on_when_the_world_matrix_changes(string _, Action<Transform, Transform> change, bool changes)
    {
        var parent = host.World.CreateObject("Parent");
        var child = host.World.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read sets the state that the later one is compared with.
        int before = child.Transform.WorldVersion;

        change(parent.Transform, child.Transform);

        Assert.Equal(changes, child.Transform.WorldVersion != before);
    }

    [Fact]
    public void Two_changes_between_looks_are_not_lost()
    {
        var parent = host.World.CreateObject("Parent");
        var child = host.World.CreateObject("Child", parent);
        int v0 = child.Transform.WorldVersion;
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Reading here settles the first move, so the next ones have to mark the child as changed
        // all over again.
        int v1 = child.Transform.WorldVersion;
        // The child is still dirty from nothing now; a second move must show again.
        parent.Transform.LocalPosition = new Vector3(0, 2, 0);
        parent.Transform.LocalPosition = new Vector3(0, 3, 0);
        Assert.True(v1 > v0);
        // Two moves without a read between them need only show as some advance; the test does not
        // ask for one step per move.
        Assert.True(child.Transform.WorldVersion > v1);
    }

    /// <summary>
    /// Rows are judged against the material built in the test below. A new parameter counts even
    /// with the value 0, and a colour counts when one channel differs by a single level of 255.
    /// </summary>
    public static TheoryData<string, Action<Material>, bool> MaterialChanges => new()
    {
        { "the same float again", m => m.SetFloat("_Level", 0.5f), false },
        { "another float value", m => m.SetFloat("_Level", 0.6f), true },
        { "a new parameter", m => m.SetFloat("_Other", 0f), true },
        { "the same colour", m => m.Color = Color.Hex("#336699"), false },
        { "another colour", m => m.Color = Color.Hex("#336698"), true },
        { "another shader", m => m.Shader = "Unlit", true },
        { "the same texture", m => m.MainTexture = m.MainTexture, false },
        { "no texture", m => m.MainTexture = null, true },
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void A_material_version_moves_on_for_a_change_and_not_for_the_same_value(string _, Action<Material> change, bool changes)
    {
        var m = new Material("m") { Color = Color.Hex("#336699"), MainTexture = new Texture("t", 2, 2) };
        // Set before the version is read, so that the row writing 0.5 again is a true repeat and
        // not a new parameter.
        m.SetFloat("_Level", 0.5f);
        int before = m.Version;

        change(m);

        Assert.Equal(changes, m.Version != before);
    }
}
