/*
 * Tests that colliders which touch are told when a contact begins and ends, and that changing a
 * collider's size or enabled state keeps or ends the contact as its new shape demands. Listen puts
 * a ContactLog on an object, and all logs of a test write to the fixture's one Events list. The
 * scene first settles, then a collider or body is changed and more steps run. The whole list is
 * compared each time, so a repeated or stray event fails as much as a missing one.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class ContactTests : PhysicsFixture
{
    [Fact]
    public void A_landing_box_and_the_floor_both_hear_of_the_contact_once_and_of_its_end()
    {
        var floor = Floor();
        var box = Body<BoxCollider>("Box", new Vector3(0, 2, 0));
        var floorLog = Listen(floor.SceneObject);
        var boxLog = Listen(box.SceneObject);

        Seconds(2);
        // Both sides write to the same list and which one hears first is not part of the test, so
        // the entries are sorted before comparing.
        Assert.Equal(["Box:CollisionEnter:Floor", "Floor:CollisionEnter:Box"], Events.Order());
        Assert.Equal(Vector3.UnitY, boxLog.LastEnterNormal);        // away from the floor, towards the box
        Assert.Equal(-Vector3.UnitY, floorLog.LastEnterNormal);
        Assert.InRange(boxLog.LastEnterPoint.Y, -0.05f, 0.05f);    // on the floor's top face
        Assert.Same(floor, boxLog.LastEnterCollider);
        Assert.Null(boxLog.LastEnterRigidbody);
        Assert.Same(box.GetComponent<BoxCollider>(), floorLog.LastEnterCollider);
        Assert.Same(box, floorLog.LastEnterRigidbody);
        // A fall of 1.5 m ends at about 5.4 m/s. The value is the other object's motion as seen by
        // the listener: downward for the floor, the exact opposite for the box.
        Assert.True(floorLog.LastEnterRelativeVelocity.Y < -3f, $"the box came down fast ({floorLog.LastEnterRelativeVelocity})");
        Assert.Equal(-floorLog.LastEnterRelativeVelocity, boxLog.LastEnterRelativeVelocity);

        // Lifted clear of the floor; in 0.1 s it falls about 5 cm, so it cannot land again and add
        // a second enter.
        box.position = new Vector3(0, 5, 0);
        Seconds(0.1);
        Assert.Equal(
            ["Box:CollisionEnter:Floor", "Box:CollisionExit:Floor", "Floor:CollisionEnter:Box", "Floor:CollisionExit:Box"],
            Events.Order());
    }

    [Fact]
    public void Disabling_a_collider_in_contact_ends_the_contact_and_the_body_falls()
    {
        var ledge = Static<BoxCollider>("Ledge", Vector3.Zero);
        var box = Body<BoxCollider>("Box", new Vector3(0, 1.2f, 0));
        Listen(box.SceneObject);
        Seconds(2); // at rest, asleep
        Assert.Equal(["Box:CollisionEnter:Ledge"], Events);

        // The body is asleep by now, so losing its support must also wake it or it would hang in
        // the air without an exit event.
        ledge.Enabled = false;
        Seconds(0.5);
        Assert.Equal(["Box:CollisionEnter:Ledge", "Box:CollisionExit:Ledge"], Events);
        Assert.True(box.Transform.Position.Y < 0.5f, $"still at {box.Transform.Position}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Resizing_a_collider_in_contact_keeps_the_contact_without_new_events(bool resizeFloor, bool resizeBox)
    {
        var floor = Floor();
        var box = Body<BoxCollider>("Box", new Vector3(0, 1, 0));
        Listen(box.SceneObject);
        Seconds(2); // at rest, asleep
        Assert.Equal(["Box:CollisionEnter:Floor"], Events);

        if (resizeFloor) floor.size = new Vector3(30, 1, 30);
        // Growing about its centre at 0.5, the box now reaches down to -0.5, into the floor. It
        // has to be pushed up to 1 m without the contact breaking on the way.
        if (resizeBox) box.GetComponent<BoxCollider>()!.size = new Vector3(1, 2, 1);
        Seconds(1);
        Assert.Equal(["Box:CollisionEnter:Floor"], Events);
        Assert.Equal(resizeBox ? 1f : 0.5f, box.Transform.Position.Y, 1); // taller: its centre rests a metre up
    }

    [Fact]
    public void Shrinking_the_floor_from_under_a_resting_body_ends_the_contact_and_the_body_falls()
    {
        var floor = Floor();
        floor.Transform.Position = new Vector3(3, -0.5f, 0);
        floor.size = new Vector3(8, 1, 8); // from x = -1 to 7
        var box = Body<BoxCollider>("Box", new Vector3(0, 1, 0));
        Listen(box.SceneObject);
        Seconds(2); // at rest, asleep
        Assert.Equal(["Box:CollisionEnter:Floor"], Events);

        floor.size = new Vector3(4, 1, 8); // from x = 1: the box hangs in the air
        // The box spans x from -0.5 to 0.5, half a metre short of the floor's new edge, so nothing
        // holds it and it drops past its old level.
        Seconds(0.5);
        Assert.Equal(["Box:CollisionEnter:Floor", "Box:CollisionExit:Floor"], Events);
        Assert.True(box.Transform.Position.Y < 0, $"still at {box.Transform.Position}");
    }
}
