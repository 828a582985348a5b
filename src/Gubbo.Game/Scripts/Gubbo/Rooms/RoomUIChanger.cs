using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Shows the current room's interface panel and glow, and the arrows where there is a room to go to.</summary>
public sealed class RoomUIChanger : Component
{
    public static RoomUIChanger? instance => SingleInstance.Of<RoomUIChanger>();
    public SceneObject[] rooms = Array.Empty<SceneObject>();
    public SceneObject[] roomStatusGlow = Array.Empty<SceneObject>();
    public SceneObject nextButton = null!;
    public SceneObject prevButton = null!;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void ChangeRoom(int index)
    {
        prevButton.SetActive(index > 0);
        nextButton.SetActive(index < rooms.Length - 1);
        for (int i = 0; i < rooms.Length; i++)
        {
            rooms[i].SetActive(i == index);
            if (i < roomStatusGlow.Length) roomStatusGlow[i].SetActive(i == index);
        }
    }
}
