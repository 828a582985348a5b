using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Physics;

public sealed class BodyTests : PhysicsFixture
{
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]
    public void A_falling_body_lands_on_a_static_floor_and_rests_there(string kind, float restHeight)
    {
        Floor();
        var rb = kind switch
        {
            "box" => Body<BoxCollider>("Falling", new Vector3(0, 3, 0)),
            "sphere" => Body<SphereCollider>("Falling", new Vector3(0, 3, 0)),
            _ => Body<CapsuleCollider>("Falling", new Vector3(0, 3, 0)),
        };

        Seconds(0.3);
        Assert.True(rb.Transform.Position.Y < 3f, "it falls");
        Assert.True(rb.velocity.Y < -1f);

        Seconds(3);
        Assert.Equal(restHeight, rb.Transform.Position.Y, 1);
        Assert.True(rb.velocity.Length() < 0.05f, $"at rest, moving {rb.velocity}");
        Assert.Equal(rb.position, rb.Transform.Position);
    }
}
