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
        public float Elapsed;     // game time waited so far, for Seconds
        public double Deadline;   // real time to resume at, for RealSeconds
        public int Generation;
        public int ResumeFrame;   // the first frame the wait may end in
        public bool Running;
    }

    private Slot[] slots = new Slot[64];
    private readonly Stack<int> free = new();
    private int count;
    private bool inEndOfFrame;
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

    /// <summary>
    /// The routines phase of the frame: resumes every routine whose wait is over, except end-of-frame waits.
    /// A wait yielded in one frame is first checked in the next, wherever in the frame it was yielded, so a wait
    /// started from Update lasts as long as one started between frames.
    /// </summary>
    internal void Tick(float dt)
    {
        int n = count;
        int frame = world.Time.FrameCount;
        double realNow = world.Time.RealtimeSinceStartup;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            if (!s.Running || s.Wait.Kind == WaitKind.EndOfFrame || frame < s.ResumeFrame) continue;
            bool ready;
            switch (s.Wait.Kind)
            {
                case WaitKind.Seconds: s.Elapsed += dt; ready = s.Elapsed >= s.Wait.Duration; break;
                case WaitKind.RealSeconds: ready = realNow >= s.Deadline; break;
                case WaitKind.Until: if (!TryTest(i, out ready)) continue; break;
                case WaitKind.Routine: ready = !IsRunning(s.Wait.Other); break;
                default: ready = true; break; // NextFrame
            }
            if (ready) Advance(i);
        }
    }

    internal void TickEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            int n = count;
            int frame = world.Time.FrameCount;
            for (int i = 0; i < n; i++)
            {
                ref var s = ref slots[i];
                if (s.Running && s.Wait.Kind == WaitKind.EndOfFrame && frame >= s.ResumeFrame) Advance(i);
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
    }

    /// <summary>A condition that throws ends its routine like an exception in the routine's body.</summary>
    private bool TryTest(int index, out bool ready)
    {
        var condition = slots[index].Wait.Condition;
        try
        {
            ready = condition == null || condition();
            return true;
        }
        catch (Exception e)
        {
            world.Log.Error($"Wait condition of a routine of {slots[index].Owner?.GetType().Name} failed: {e}");
            if (slots[index].Running) Finish(index);
            ready = false;
            return false;
        }
    }

    private void Advance(int index)
    {
        if (!slots[index].Running) return; // a wait condition may have stopped its own routine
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
        if (s.Wait.Kind is WaitKind.Seconds or WaitKind.RealSeconds && s.Wait.Duration <= 0)
            s.Wait = Wait.NextFrame;
        s.Elapsed = 0;
        s.Deadline = world.Time.RealtimeSinceStartup + s.Wait.Duration;
        // End of frame means this frame's end, unless yielded at an end of frame: then the next one's.
        s.ResumeFrame = s.Wait.Kind == WaitKind.EndOfFrame && !inEndOfFrame ? world.Time.FrameCount : world.Time.FrameCount + 1;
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
