using System.Reflection;
using Gubbo.Engine;
using Xunit.v3;

[assembly: Gubbo.Tests.Shared.HostsDisposed]

namespace Gubbo.Tests.Shared;

/// <summary>
/// Fails a test that ends with a headless host it made still open: an open host keeps its world, its preference
/// writer and its statics alive into the next test. Hosts made in a test class's constructor are the class's to
/// dispose and are not counted.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class HostsDisposedAttribute : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<List<HeadlessHost>?> made = new();

    static HostsDisposedAttribute() => HeadlessHost.Created += host =>
    {
        var list = made.Value;
        if (list != null) lock (list) list.Add(host);
    };

    public override void Before(MethodInfo methodUnderTest, IXunitTest test) => made.Value = new List<HeadlessHost>();

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        var list = made.Value;
        made.Value = null;
        if (list == null) return;
        int open;
        lock (list)
        {
            open = list.Count(h => !h.IsDisposed);
            foreach (var h in list.Where(h => !h.IsDisposed)) h.World.Dispose(); // do not leak it into the next test
        }
        if (open > 0) throw new InvalidOperationException($"The test left {open} headless host(s) undisposed; dispose every host it makes.");
    }
}
