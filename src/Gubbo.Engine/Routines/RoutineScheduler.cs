namespace Gubbo.Engine;

/// <summary>
/// Runs the routines of every component. Slots are recycled, so steady-state frames allocate nothing.
/// A routine runs synchronously up to its first wait when started.
/// </summary>
public sealed class RoutineScheduler
{
    private struct Slot
    {
        public Component? Owner;
        public IEnumerator<Wait>? Body;
        public Wait Wait;
        public float Elapsed;
        public int Generation;
        public int ResumeFrame; // for NextFrame: the first frame it may resume in
        public bool Running;
    }

    private Slot[] slots = new Slot[64];
    private readonly Stack<int> free = new();
    private int count;
    private readonly World world;

    internal RoutineScheduler(World world) => this.world = world;

    public int ActiveCount { get; private set; }

    public RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        if (!owner.IsActiveAndEnabled)
        {
            world.Log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.SceneObject.Path}' is inactive");
            return default;
        }
        int index = free.Count > 0 ? free.Pop() : count++;
        if (index >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        ref var s = ref slots[index];
        int generation = s.Generation + 1;
        s = new Slot { Owner = owner, Body = body, Generation = generation, Running = true };
        ActiveCount++;
        var handle = new RoutineHandle(index, generation);
        Advance(index);
        return handle;
    }

    public bool IsRunning(RoutineHandle h) =>
        h.IsValid && h.Slot < count && slots[h.Slot].Generation == h.Generation && slots[h.Slot].Running;

    public void Stop(RoutineHandle h)
    {
        if (IsRunning(h)) Finish(h.Slot);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < count; i++)
            if (slots[i].Running && slots[i].Owner == owner) Finish(i);
    }

    /// <summary>The routines phase of the frame: resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void Tick(float dt, float unscaledDt)
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            if (!s.Running) continue;
            bool ready;
            switch (s.Wait.Kind)
            {
                case WaitKind.NextFrame: ready = world.Time.FrameCount >= s.ResumeFrame; break;
                case WaitKind.Seconds: s.Elapsed += dt; ready = s.Elapsed >= s.Wait.Duration; break;
                case WaitKind.RealSeconds: s.Elapsed += unscaledDt; ready = s.Elapsed >= s.Wait.Duration; break;
                case WaitKind.Until: ready = s.Wait.Condition == null || s.Wait.Condition(); break;
                case WaitKind.Routine: ready = !IsRunning(s.Wait.Other); break;
                default: ready = false; break;
            }
            if (ready) Advance(i);
        }
    }

    internal void TickEndOfFrame()
    {
        int n = count;
        for (int i = 0; i < n; i++)
            if (slots[i].Running && slots[i].Wait.Kind == WaitKind.EndOfFrame) Advance(i);
    }

    private void Advance(int index)
    {
        var body = slots[index].Body!;
        int generation = slots[index].Generation;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Error($"Routine of {slots[index].Owner?.GetType().Name} failed: {e}");
            more = false;
        }
        // The body may have stopped itself (or started others that reused storage): re-check the slot.
        ref var s = ref slots[index];
        if (!s.Running || s.Generation != generation) return;
        if (!more) { Finish(index); return; }
        s.Wait = body.Current;
        s.Elapsed = 0;
        s.ResumeFrame = world.Time.FrameCount + 1;
        if (s.Wait.Kind is WaitKind.Seconds or WaitKind.RealSeconds && s.Wait.Duration <= 0)
            s.Wait = Wait.NextFrame;
    }

    private void Finish(int index)
    {
        ref var s = ref slots[index];
        s.Running = false;
        s.Owner = null;
        var body = s.Body;
        s.Body = null;
        s.Wait = default;
        ActiveCount--;
        free.Push(index);
        body?.Dispose();
    }
}
