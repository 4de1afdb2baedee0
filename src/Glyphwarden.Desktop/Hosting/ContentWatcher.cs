using Glyphwarden.Loading;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// Watches the content folder for files written, created, renamed or removed (Tiled saves through a
/// temporary file) and tells the live reload. A watcher that cannot start is logged and the game
/// runs on without it.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    private readonly FileSystemWatcher? watcher;

    public ContentWatcher(string contentRoot, LiveReload reload, Engine.Log log)
    {
        try
        {
            watcher = new FileSystemWatcher(contentRoot)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            watcher.Changed += (_, e) => reload.Changed(e.FullPath);
            watcher.Created += (_, e) => reload.Changed(e.FullPath);
            watcher.Deleted += (_, e) => reload.Changed(e.FullPath);
            watcher.Renamed += (_, e) => reload.Changed(e.FullPath);
            watcher.Error += (_, e) => log.Error($"Watching {contentRoot} for changes failed: {e.GetException().Message}");
            watcher.EnableRaisingEvents = true;
            log.Info($"Watching {contentRoot}: a saved room, template, tileset or picture of the scene reloads it.");
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.Error($"The content folder {contentRoot} cannot be watched ({e.Message}); scenes are not reloaded when their files change.");
            watcher?.Dispose();
            watcher = null;
        }
    }

    public void Dispose() => watcher?.Dispose();
}
