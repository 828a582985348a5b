using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;

namespace Gubbo.DataServer;

/// <summary>
/// Serves one folder of plain files read-only, plus /health. Only GET and HEAD; no directory listing; a path with a
/// ".." segment, a hidden name or a symbolic link is answered 404, so nothing outside
/// the folder can be read. Because the content is only files, the same folder can sit behind any static host.
/// </summary>
public sealed class DataServerHost : IAsyncDisposable
{
    public const string HealthPath = "/health";
    private static readonly byte[] HealthBody = "ok\n"u8.ToArray();

    private readonly WebApplication app;

    private DataServerHost(WebApplication app, string root, string address)
    {
        this.app = app;
        Root = root;
        Address = address;
    }

    /// <summary>The folder being served, as a full path.</summary>
    public string Root { get; }

    /// <summary>The bound base address, ending in "/" (for example http://127.0.0.1:41234/).</summary>
    public string Address { get; }

    /// <summary>Starts serving dataDir at url (port 0 picks a free port). Throws when the folder is missing or the address cannot be bound.</summary>
    /// <param name="ownsProcess">True when the server runs alone: Ctrl+C and termination signals stop it. Inside the
    /// game it leaves the process's signals to the game.</param>
    public static async Task<DataServerHost> StartAsync(string dataDir, string url = "http://127.0.0.1:0",
        Action<string>? logLine = null, CancellationToken ct = default, bool ownsProcess = false)
    {
        string root = Path.GetFullPath(dataDir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The data folder {root} does not exist");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logLine != null) builder.Logging.AddProvider(new LineLoggerProvider(logLine));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(url);
        if (!ownsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        var app = builder.Build();
        var files = new PhysicalFileProvider(root);
        app.Use((context, next) => Guard(context, next, root));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            RequestPath = "",
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = false,
            OnPrepareResponse = r => r.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(c =>
        {
            c.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync(ct).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? url;
        if (!bound.EndsWith('/')) bound += "/";
        return new DataServerHost(app, root, bound);
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".csv"] = "text/csv; charset=utf-8";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json";
        return types;
    }

    /// <summary>Refuses every method but GET and HEAD and every path that could leave the folder.</summary>
    private static Task Guard(HttpContext context, RequestDelegate next, string root)
    {
        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        }
        string path = context.Request.Path.Value ?? "/";
        if (path == HealthPath)
        {
            context.Response.Headers.CacheControl = "no-store";
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = HealthBody.Length;
            return HttpMethods.IsHead(method) ? Task.CompletedTask : context.Response.Body.WriteAsync(HealthBody).AsTask();
        }
        if (!IsServable(root, path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return next(context);
    }

    /// <summary>
    /// True when the (decoded) request path names a regular file inside root reached without "..", hidden names,
    /// backslashes or any symbolic link.
    /// </summary>
    internal static bool IsServable(string root, string path)
    {
        if (path.Length < 2 || path[0] != '/' || path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return false;
        var segments = path[1..].Split('/');
        string current = root;
        foreach (var seg in segments)
        {
            if (seg.Length == 0 || seg == "." || seg == ".." || seg[0] == '.') return false;
            current = Path.Combine(current, seg);
            FileSystemInfo info = new FileInfo(current);
            if (!info.Exists)
            {
                info = new DirectoryInfo(current);
                if (!info.Exists) return false;
            }
            // Symbolic links are not followed at all: one could lead outside the folder, and the file provider reports
            // a link's own size rather than its target's.
            if (info.LinkTarget != null) return false;
        }
        return File.Exists(current) && IsInside(root, Path.GetFullPath(current));
    }

    private static bool IsInside(string root, string full)
    {
        var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal);
    }

    public Task StopAsync() => app.StopAsync();

    /// <summary>Completes when the server has been asked to stop (Ctrl+C or a termination signal when it owns the process).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>A lifetime that listens to no signal: the hosting process decides when the server stops.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync().ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class LineLoggerProvider(Action<string> write) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(write);
        public void Dispose() { }
    }

    private sealed class LineLogger(Action<string> write) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) write($"Data server: {formatter(state, exception)}");
        }
    }
}
