using Gubbo.DataServer;
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Desktop;

/// <summary>
/// Where the online features point: the data server given with --server, or else the data folder shipped next to
/// the game served in-process on 127.0.0.1 at a free port, so a fresh copy works with no network.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>The data folder shipped with the game.</summary>
    public static string ShippedData => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Starts the embedded server unless a server address was given; returns it (or null) and the settings to use.</summary>
    public static (DataServerHost? Server, OnlineSettings Online) Start(string? serverUrl, string? serverData, bool debugConsole, Log log)
    {
        var online = new OnlineSettings { AllowRemoteDebugConsole = debugConsole };
        if (serverUrl != null)
        {
            log.Info($"Data server: {serverUrl}");
            return (null, online with { ServerBase = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/" });
        }
        string dir = serverData ?? ShippedData;
        try
        {
            var server = DataServerHost.StartAsync(dir, "http://127.0.0.1:0", line => log.Warning(line)).GetAwaiter().GetResult();
            log.Info($"Data server: serving {server.Root} at {server.Address}");
            return (server, online with { ServerBase = server.Address });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The game runs offline: every download fails softly and the probe reports no connection.
            log.Warning($"The embedded data server could not start ({e.Message}); playing offline");
            return (null, online);
        }
    }

    public static void Stop(DataServerHost? server)
    {
        if (server == null) return;
        try { server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
