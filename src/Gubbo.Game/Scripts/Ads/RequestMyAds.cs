using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>One house ad as the house-ad player needs it; <see cref="Empty"/> stands for "no ad".</summary>
public sealed record AdInformation(string id, string videoPath, string gameLink, Sprite? icon, string buttonType, string nameGame)
{
    public static AdInformation Empty { get; } = new("", "", "", null, "", "");
    public bool IsEmpty => id.Length == 0;
}

/// <summary>
/// The cached house-ad videos and their texts, kept in the data folder's house-ad cache and listed in the preference
/// store as "TRAILER" + n = id,path,gameLink,name (numbered from 0 without gaps). Only plain ids are accepted and
/// every path must be the cache folder's own file for that id. A download lands in a temp file that is renamed into
/// place before the entry is written, and an entry is removed before its file, so after a crash the start-up scan
/// finds at worst a file without an entry (deleted) or an entry without a file (dropped); the keys are rewritten
/// after every change. The catalogue from the server configuration decides what is downloaded and what is cleaned up.
/// </summary>
public sealed class RequestMyAds : Component
{
    public const string KeyPrefix = "TRAILER";

    public readonly Dictionary<string, ((string videoPath, string gameLink), string nameGame)> adInfo = new(StringComparer.Ordinal);
    public RequestMyIcons? iconDownloader;
    /// <summary>The house-ad cache folder; null keeps nothing (no ads are cached or offered).</summary>
    public string? cacheFolder;
    /// <summary>Base address the catalogue's relative video and icon paths are fetched from.</summary>
    public string serverBase = "";
    public double downloadTimeout = 120;

    private DataFolder? folder;
    internal readonly FileQueue files = new();
    /// <summary>Video downloads under way, and whether their ad is still wanted (a delete meanwhile says no).</summary>
    private readonly Dictionary<string, bool> downloading = new(StringComparer.Ordinal);
    /// <summary>True once the start-up scan has matched the entries with the files.</summary>
    public bool scanned { get; private set; }

    public DataFolder? Folder => folder;

    protected override void Awake()
    {
        iconDownloader ??= GetComponent<RequestMyIcons>();
        if (cacheFolder != null) folder = new DataFolder(cacheFolder);
        iconDownloader?.Attach(folder, files);
        CheckDownloadedVideos();
    }

    protected override void Start()
    {
        StartRoutine(ScanFiles());
        StartRoutine(CleanUp());
        StartRoutine(FetchCatalogue());
    }

    /// <summary>Reads the "TRAILER" entries: bad, repeated or out-of-folder ones are dropped, and the keys rewritten when any was.</summary>
    public void CheckDownloadedVideos()
    {
        bool dirty = false;
        for (int n = 0; World.Prefs.HasKey(KeyPrefix + n); n++)
        {
            var f = World.Prefs.GetString(KeyPrefix + n, "").Split(',');
            if (f.Length != 4 || folder == null || folder.PathFor(f[0], ".mp4") != f[1] || adInfo.ContainsKey(f[0]))
            {
                World.Log.Warning($"Entrada de anuncio {KeyPrefix}{n} no válida; se descarta");
                dirty = true;
                continue;
            }
            adInfo[f[0]] = ((f[1], f[2]), f[3]);
        }
        if (dirty) RewriteKeys();
    }

    /// <summary>Matches entries and files once per run, off the main thread: entries without a file go, files without an entry go.</summary>
    private IEnumerator<Wait> ScanFiles()
    {
        if (folder == null) { scanned = true; yield break; }
        var root = folder.Root;
        var scan = files.Run(() =>
        {
            try { return Directory.Exists(root) ? Directory.GetFiles(root) : Array.Empty<string>(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
        });
        while (!scan.IsCompleted) yield return Wait.NextFrame;
        scan.TryTake(out var listed, out _);
        var present = new HashSet<string>(listed ?? Array.Empty<string>(), StringComparer.Ordinal);

        var keep = new HashSet<string>(StringComparer.Ordinal);
        bool dirty = false;
        foreach (var id in adInfo.Keys.ToArray())
        {
            if (!present.Contains(adInfo[id].Item1.videoPath))
            {
                World.Log.Warning($"El video del anuncio {id} no está en la carpeta; se descarta");
                adInfo.Remove(id);
                dirty = true;
            }
            else keep.Add(adInfo[id].Item1.videoPath);
        }
        if (iconDownloader != null)
        {
            foreach (var p in iconDownloader.DropMissing(present)) keep.Add(p);
            foreach (var id in iconDownloader.adInfo.Keys) iconDownloader.Preload(id);
        }
        if (dirty) RewriteKeys();
        foreach (var id in downloading.Keys)
        {
            // Files of downloads that started before the scan belong to them.
            if (folder.PathFor(id, ".mp4") is { } v) keep.Add(v);
            if (folder.PathFor(id, ".png") is { } i) keep.Add(i);
        }
        var orphans = present.Where(p => !keep.Contains(p)).ToArray();
        if (orphans.Length > 0) files.Run(() => { DeleteFiles(orphans); return true; });
        scanned = true;
    }

    internal static void DeleteFiles(IEnumerable<string> paths)
    {
        foreach (var p in paths)
        {
            try { File.Delete(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes "TRAILER" 0..n−1 from the map and removes any numbers above, then saves.</summary>
    public void RewriteKeys()
    {
        int n = 0;
        foreach (var (id, ((path, link), name)) in adInfo)
            World.Prefs.SetString(KeyPrefix + n++, id + "," + path + "," + link + "," + name);
        for (int extra = n; World.Prefs.HasKey(KeyPrefix + extra); extra++) World.Prefs.DeleteKey(KeyPrefix + extra);
        World.Prefs.Save();
    }

    /// <summary>Once the server has told which ads exist, cached ads it no longer lists are deleted.</summary>
    private IEnumerator<Wait> CleanUp()
    {
        // An unknown list is not an empty one: wait for the catalogue itself, not just the settings.
        while (RequestAdInfo.instance is not { initialized: true, adKeysLoaded: true }) yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        while (!scanned) yield return Wait.NextFrame;
        var info = RequestAdInfo.instance;
        foreach (var id in adInfo.Keys.ToArray())
        {
            if (info != null && !info.HasAdKey(id))
            {
                World.Log.Info("Ad " + id + " no longer exists on server, deleting local data...");
                DeleteAd(id);
            }
        }
    }

    /// <summary>Downloads, one after another, every catalogue ad not cached yet.</summary>
    private IEnumerator<Wait> FetchCatalogue()
    {
        while (RequestAdInfo.instance is not { adKeysLoaded: true }) yield return Wait.NextFrame;
        while (!scanned) yield return Wait.NextFrame;
        if (folder == null || serverBase.Length == 0) yield break;
        foreach (var ad in RequestAdInfo.instance!.houseAds)
        {
            if (adInfo.ContainsKey(ad.id) && iconDownloader?.adInfo.ContainsKey(ad.id) != false) continue;
            var routine = StartRoutine(Download(ad.id, Absolute(ad.video), ad.gameLink, Absolute(ad.icon), ad.buttonType, ad.nameGame));
            yield return Wait.For(routine);
        }
    }

    private string Absolute(string path) => Uri.TryCreate(path, UriKind.Absolute, out _) ? path : serverBase + path;

    public void RequestVideo(string id, string video, string gameLink, string iconLink, string buttonType, string nameGame)
    {
        if (adInfo.ContainsKey(id)) return;
        if (downloading.ContainsKey(id))
        {
            // Already on its way (perhaps deleted meanwhile): the download under way keeps it.
            downloading[id] = true;
            iconDownloader?.StartIcon(id, iconLink, buttonType);
            return;
        }
        StartRoutine(Download(id, video, gameLink, iconLink, buttonType, nameGame));
    }

    private IEnumerator<Wait> Download(string id, string video, string gameLink, string iconLink, string buttonType, string nameGame)
    {
        if (folder == null || !DataFolder.IsSafeName(id) || downloading.ContainsKey(id)) yield break;
        if (gameLink.Contains(',') || nameGame.Contains(',') || buttonType.Contains(','))
        {
            World.Log.Warning($"Anuncio {id}: un campo contiene una coma; no se descarga");
            yield break;
        }
        downloading[id] = true;
        try
        {
            // The icon downloads on its own.
            iconDownloader?.StartIcon(id, iconLink, buttonType);
            var request = WebRequest.Get(video, WebLimits.Video.WithTimeout(downloadTimeout));
            while (!request.IsDone) yield return Wait.NextFrame;
            if (!request.Success)
            {
                World.Log.Warning("No se pudo obtener el video " + id + ": " + request.Error);
                yield break;
            }
            var save = SaveVideo(id, request.Data, gameLink, nameGame, stillWanted: () => downloading.TryGetValue(id, out var w) && w);
            while (save.MoveNext()) yield return save.Current;
        }
        finally
        {
            downloading.Remove(id);
        }
    }

    /// <summary>Writes the file off the main thread (temp file, then rename), and only then records the entry.</summary>
    public IEnumerator<Wait> SaveVideo(string id, byte[] data, string gameLink, string nameGame, Func<bool>? stillWanted = null)
    {
        var f = folder;
        if (f == null) yield break;
        var write = files.Run(() => (ok: f.TryWrite(id, ".mp4", data, out var path, out var error), path, error));
        while (!write.IsCompleted) yield return Wait.NextFrame;
        if (!write.TryTake(out var written, out var failure) || !written.ok)
        {
            World.Log.Warning("No se pudo guardar el video " + id + ": " + (written.error ?? failure?.Message));
            yield break;
        }
        if (stillWanted != null && !stillWanted())
        {
            // Deleted while it downloaded: the file goes again and nothing is listed.
            var path = written.path!;
            files.Run(() => { DeleteFiles(new[] { path }); return true; });
            yield break;
        }
        adInfo[id] = ((written.path!, gameLink), nameGame);
        RewriteKeys();
        World.Log.Info("video " + id + " descargado");
    }

    // ---------------------------------------------------------------- picking

    /// <summary>Ids whose video and icon are both cached.</summary>
    public int CountComplete()
    {
        int n = 0;
        foreach (var id in adInfo.Keys) if (iconDownloader?.adInfo.ContainsKey(id) == true) n++;
        return n;
    }

    /// <summary>A random complete ad, in the player's language when one exists; the empty record when none does.</summary>
    public AdInformation LoadRandomAd()
    {
        var language = LocalizationSystem.GetCurrentLang();
        var complete = new List<string>();
        var inLanguage = new List<string>();
        foreach (var id in adInfo.Keys)
        {
            if (iconDownloader?.adInfo.ContainsKey(id) != true) continue;
            complete.Add(id);
            if (CheckAdLanguage(id, language) == id) inLanguage.Add(id);
        }
        if (complete.Count == 0)
        {
            World.Log.Warning("No se encontraron anuncios");
            return AdInformation.Empty;
        }
        var pool = inLanguage.Count > 0 ? inLanguage : complete;
        return LoadAd(pool[World.Random.Next(pool.Count)]);
    }

    public string GetRandomID()
    {
        if (adInfo.Count == 0) return "";
        return adInfo.Keys.ElementAt(World.Random.Next(adInfo.Count));
    }

    /// <summary>
    /// The id of the same ad in the player's language when that version is cached with its icon; otherwise the id itself
    /// (the caller has already preferred ads of the right language, so this never draws again).
    /// </summary>
    public string CheckAdLanguage(string id) => CheckAdLanguage(id, LocalizationSystem.GetCurrentLang());

    private string CheckAdLanguage(string id, Language language)
    {
        string candidate = id;
        if (language == Language.SPANISH && id.Contains("ENGLISH", StringComparison.Ordinal)) candidate = id.Replace("ENGLISH", "SPANISH", StringComparison.Ordinal);
        else if (language == Language.ENGLISH && id.Contains("SPANISH", StringComparison.Ordinal)) candidate = id.Replace("SPANISH", "ENGLISH", StringComparison.Ordinal);
        return candidate != id && adInfo.ContainsKey(candidate) && iconDownloader?.adInfo.ContainsKey(candidate) == true ? candidate : id;
    }

    public AdInformation LoadAd(string id)
    {
        if (!adInfo.ContainsKey(id))
        {
            World.Log.Warning("Anuncio " + id + " no encontrado");
            return AdInformation.Empty;
        }
        string chosen = CheckAdLanguage(id);
        var ((path, link), name) = adInfo[chosen];
        var icon = iconDownloader?.LoadIcon(chosen);
        string buttonType = iconDownloader != null && iconDownloader.adInfo.TryGetValue(chosen, out var i) ? i.buttonType : "";
        return new AdInformation(chosen, path, link, icon, buttonType, name);
    }

    // ---------------------------------------------------------------- deleting

    /// <summary>Removes the entry first (keys rewritten and saved), then the files in the background.</summary>
    public void DeleteAd(string id)
    {
        if (downloading.ContainsKey(id)) downloading[id] = false;
        iconDownloader?.DeleteIcon(id);
        if (!adInfo.TryGetValue(id, out var entry)) return;
        adInfo.Remove(id);
        RewriteKeys();
        var path = entry.Item1.videoPath;
        files.Run(() => { DeleteFiles(new[] { path }); return true; });
    }

    public int GetAdIndex(string id)
    {
        for (int n = 0; World.Prefs.HasKey(KeyPrefix + n); n++)
            if (World.Prefs.GetString(KeyPrefix + n, "").Split(',')[0] == id) return n;
        return -1;
    }
}

/// <summary>The cached house-ad icons, listed as "ICON" + n = id,path,buttonType; the same rules as the videos.</summary>
public sealed class RequestMyIcons : Component
{
    public const string KeyPrefix = "ICON";

    public readonly Dictionary<string, (string iconPath, string buttonType)> adInfo = new(StringComparer.Ordinal);
    private DataFolder? folder;
    private FileQueue files = new();
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> pending = new(StringComparer.Ordinal);

    internal void Attach(DataFolder? cache, FileQueue queue)
    {
        folder = cache;
        files = queue;
        adInfo.Clear();
        CheckDownloadedIcons();
    }

    public void CheckDownloadedIcons()
    {
        bool dirty = false;
        for (int n = 0; World.Prefs.HasKey(KeyPrefix + n); n++)
        {
            var f = World.Prefs.GetString(KeyPrefix + n, "").Split(',');
            if (f.Length != 3 || folder == null || folder.PathFor(f[0], ".png") != f[1] || adInfo.ContainsKey(f[0]))
            {
                World.Log.Warning($"Entrada de icono {KeyPrefix}{n} no válida; se descarta");
                dirty = true;
                continue;
            }
            adInfo[f[0]] = (f[1], f[2]);
        }
        if (dirty) RewriteKeys();
    }

    /// <summary>Drops entries whose file is not among <paramref name="present"/>; returns the paths kept.</summary>
    internal List<string> DropMissing(HashSet<string> present)
    {
        var kept = new List<string>();
        bool dirty = false;
        foreach (var id in adInfo.Keys.ToArray())
        {
            if (present.Contains(adInfo[id].iconPath)) kept.Add(adInfo[id].iconPath);
            else
            {
                World.Log.Warning($"El icono del anuncio {id} no está en la carpeta; se descarta");
                adInfo.Remove(id);
                dirty = true;
            }
        }
        if (dirty) RewriteKeys();
        return kept;
    }

    public void RewriteKeys()
    {
        int n = 0;
        foreach (var (id, (path, type)) in adInfo) World.Prefs.SetString(KeyPrefix + n++, id + "," + path + "," + type);
        for (int extra = n; World.Prefs.HasKey(KeyPrefix + extra); extra++) World.Prefs.DeleteKey(KeyPrefix + extra);
        World.Prefs.Save();
    }

    public void RequestIcon(string id, string icon, string buttonType) => StartIcon(id, icon, buttonType);

    internal RoutineHandle StartIcon(string id, string icon, string buttonType)
    {
        if (adInfo.ContainsKey(id))
        {
            World.Log.Info("icono " + id + " ya descargado");
            return default;
        }
        if (pending.ContainsKey(id))
        {
            pending[id] = true;
            return default;
        }
        return StartRoutine(DownloadIcon(id, icon, buttonType));
    }

    private IEnumerator<Wait> DownloadIcon(string id, string icon, string buttonType)
    {
        var f = folder;
        if (f == null || !DataFolder.IsSafeName(id)) yield break;
        pending[id] = true;
        try
        {
            var request = WebRequest.Get(icon, WebLimits.Icon);
            while (!request.IsDone) yield return Wait.NextFrame;
            if (!request.Success)
            {
                World.Log.Warning("Error al obtener el icono " + id + ": " + request.Error);
                yield break;
            }
            var data = request.Data;
            var write = files.Run(() => (ok: f.TryWrite(id, ".png", data, out var path, out var error), path, error));
            while (!write.IsCompleted) yield return Wait.NextFrame;
            if (!write.TryTake(out var written, out var failure) || !written.ok)
            {
                World.Log.Warning("No se pudo guardar el icono " + id + ": " + (written.error ?? failure?.Message));
                yield break;
            }
            if (!pending[id])
            {
                var path = written.path!;
                files.Run(() => { RequestMyAds.DeleteFiles(new[] { path }); return true; });
                yield break;
            }
            adInfo[id] = (written.path!, buttonType);
            sprites.Remove(id);
            RewriteKeys();
            World.Log.Info("icono " + id + " descargado");
            Preload(id);
        }
        finally
        {
            pending.Remove(id);
        }
    }

    /// <summary>
    /// The icon as a sprite. Icons are read and decoded off the main thread as soon as they are known, so this only
    /// hands out the decoded sprite; null (and a decode started) when it is not ready or the icon is not cached.
    /// </summary>
    public Sprite? LoadIcon(string id)
    {
        if (sprites.TryGetValue(id, out var cached)) return cached;
        if (!adInfo.ContainsKey(id))
        {
            World.Log.Warning("No se encontró el icono del anuncio");
            return null;
        }
        Preload(id);
        return null;
    }

    private readonly HashSet<string> decoding = new(StringComparer.Ordinal);

    /// <summary>Starts reading and decoding an icon in the background.</summary>
    internal void Preload(string id)
    {
        if (sprites.ContainsKey(id) || decoding.Contains(id) || !adInfo.TryGetValue(id, out var entry) || !IsActiveAndEnabled) return;
        decoding.Add(id);
        StartRoutine(Decode(id, entry.iconPath));
    }

    private IEnumerator<Wait> Decode(string id, string path)
    {
        try
        {
            var read = files.Run(() =>
            {
                try { return VectorArt.DecodeImage(File.ReadAllBytes(path), "icon-" + id); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            });
            while (!read.IsCompleted) yield return Wait.NextFrame;
            read.TryTake(out var texture, out _);
            if (texture != null && adInfo.TryGetValue(id, out var entry) && entry.iconPath == path)
                sprites[id] = new Sprite(texture, PixelsPerUnit: 100);
            else if (texture == null) World.Log.Warning("No se pudo leer el icono " + id);
        }
        finally
        {
            decoding.Remove(id);
        }
    }

    public void DeleteIcon(string id)
    {
        if (pending.ContainsKey(id)) pending[id] = false;
        if (!adInfo.TryGetValue(id, out var entry)) return;
        adInfo.Remove(id);
        sprites.Remove(id);
        RewriteKeys();
        var path = entry.iconPath;
        files.Run(() => { RequestMyAds.DeleteFiles(new[] { path }); return true; });
    }

    public int GetIconIndex(string id)
    {
        for (int n = 0; World.Prefs.HasKey(KeyPrefix + n); n++)
            if (World.Prefs.GetString(KeyPrefix + n, "").Split(',')[0] == id) return n;
        return -1;
    }
}

/// <summary>
/// File work of the house-ad cache, run off the main thread one job at a time in the order asked, so a delete and a
/// later write of the same file can never swap places.
/// </summary>
internal sealed class FileQueue
{
    private Task tail = Task.CompletedTask;
    private readonly Lock gate = new();

    public Task<T> Run<T>(Func<T> job)
    {
        lock (gate)
        {
            var next = tail.ContinueWith(_ => job(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            tail = next;
            return next;
        }
    }
}
