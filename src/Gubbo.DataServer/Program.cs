/*
 * Turns the options into a data folder and an address, starts a DataServerHost on them and waits
 * for its shutdown, returning 0 after a normal stop or help, 1 when the start fails and 2 for an
 * unknown option.
 */
namespace Gubbo.DataServer;

/// <summary>
/// Runs the data server on its own: <c>--data DIR</c> (default: the nearest folder named data at or above the
/// current one) and <c>--urls URL</c> (default http://127.0.0.1:5080).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? data = null;
        string urls = "http://127.0.0.1:5080";
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so a value is not read again as an option: in "--data d
            // --urls u", i moves from 0 to 1 and the loop resumes at 2.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data": data = Next(); break;
                case "--urls": urls = Next() ?? urls; break;
                case "--help" or "-h":
                    Console.Out.WriteLine("Usage: Gubbo.DataServer [--data DIR] [--urls URL]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Gubbo.DataServer: unknown option '{args[i]}'");
                    return 2;
            }
        }
        // A trailing --data without a value leaves null, so it also ends up in this search.
        data ??= FindDataFolder(Directory.GetCurrentDirectory()) ?? "data";
        DataServerHost server;
        try
        {
            server = await DataServerHost.StartAsync(data, urls, Console.Error.WriteLine, ownsProcess: true);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Gubbo.DataServer: {e.Message}");
            return 1;
        }
        // Outside the try, so only start-up errors become exit code 1.
        await using (server)
        {
            Console.Out.WriteLine($"Serving {server.Root} at {server.Address} (Ctrl+C to stop)");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    private static string? FindDataFolder(string start)
    {
        // From /a/b this tries /a/b/data, /a/data, then /data; the root's Parent is null.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
