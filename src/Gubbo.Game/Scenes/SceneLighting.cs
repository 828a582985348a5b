using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Scenes;

/// <summary>The lights every scene shares, so the creature looks the same in the house and in the minigames.</summary>
public static class SceneLighting
{
    /// <summary>A warm key light from above and the left, and a cool rim light from behind that outlines the body.</summary>
    public static void AddKeyAndRim(World world)
    {
        var key = world.CreateObject("Key Light");
        var keyLight = key.AddComponent<Light>();
        keyLight.Color = Color.Hex("#FFF1DC");
        keyLight.Intensity = 1.0f;
        key.Transform.LookAt(new Vector3(1.0f, -1.4f, -0.9f));

        var rim = world.CreateObject("Rim Light");
        var rimLight = rim.AddComponent<Light>();
        rimLight.Rim = true;
        rimLight.Color = Color.Hex("#CFE8FF");
        rimLight.Intensity = 0.7f;
        rim.Transform.LookAt(new Vector3(-0.6f, -0.3f, 1f));
    }
}
