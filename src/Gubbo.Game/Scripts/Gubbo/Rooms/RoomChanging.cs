/*
 * Holds the current room index and turns it into an x position for this component's transform.
 * Start restores the stored room and jumps there without a slide. After that MoveLeft and
 * MoveRight step one room at a time, first through GetDesiredPosByRoom, which sets the target,
 * then through LTMoveToPos, which slides to it. That order matters because the slide reads
 * desiredPos.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Slides the view from room to room along x with a 0.35 s cubic ease-out, by the arrow buttons or the arrow keys;
/// the current room is remembered in "RoomIndex".
/// </summary>
public sealed class RoomChanging : Component
{
    public const string RoomIndexKey = "RoomIndex";
    public const int DefaultRoom = 1;

    public Transform[] rooms = Array.Empty<Transform>();
    public float desiredPos;
    public int roomIndex = DefaultRoom;
    /// <summary>True while the keyboard must not change rooms (the interface is hidden or a pop-up is open).</summary>
    public Func<bool>? keyboardBlocked;

    protected override void Start()
    {
        int stored = World.Prefs.GetInt(RoomIndexKey, DefaultRoom);
        if (stored < 0 || stored >= rooms.Length)
        {
            World.Log.Warning($"Stored room {stored} does not exist; opening room {DefaultRoom}");
            // With a single room the highest index is 0, so the clamp turns the default 1 into 0.
            stored = Math.Clamp(DefaultRoom, 0, Math.Max(0, rooms.Length - 1));
        }
        roomIndex = stored;
        GetDesiredPosByRoom(roomIndex);
        Transform.LocalPosition = Transform.LocalPosition with { X = desiredPos };
    }

    protected override void Update()
    {
        var input = World.Input;
        bool left = input.GetKeyDown(Key.Left), right = input.GetKeyDown(Key.Right);
        if (!left && !right) return;
        if (keyboardBlocked?.Invoke() == true) return;
        if (left) MoveLeft();
        if (right) MoveRight();
    }

    public void GetDesiredPosByRoom(int index)
    {
        roomIndex = index;
        World.Prefs.SetInt(RoomIndexKey, index);
        RoomUIChanger.instance?.ChangeRoom(index);
        desiredPos = rooms[index].LocalPosition.X;
    }

    public void MoveLeft()
    {
        if (roomIndex <= 0) return;
        GetDesiredPosByRoom(roomIndex - 1);
        LTMoveToPos();
    }

    public void MoveRight()
    {
        if (roomIndex >= rooms.Length - 1) return;
        GetDesiredPosByRoom(roomIndex + 1);
        LTMoveToPos();
    }

    public void LTMoveToPos()
    {
        PlayerSoundBank.Play("Move");
        // Ends a slide still running, so that quick presses don't leave two tweens pulling the
        // same transform; the new one starts from wherever the view is now.
        World.Tweens.Kill(Transform);
        var target = Transform.LocalPosition with { X = desiredPos };
        World.Tweens.Move(Transform, target, 0.35f).SetEase(Ease.OutCubic);
    }

    private void Save()
    {
        // Until Start has read the preference, roomIndex still holds the default, and saving it
        // would overwrite the stored room.
        if (!HasStarted) return;
        World.Prefs.SetInt(RoomIndexKey, roomIndex);
        World.Prefs.Save();
    }

    protected override void OnDisable() => Save();
    protected override void OnDestroy() => Save();
    protected override void OnApplicationQuit() => Save();
    protected override void OnApplicationFocus(bool focused) { if (!focused) Save(); }
}
