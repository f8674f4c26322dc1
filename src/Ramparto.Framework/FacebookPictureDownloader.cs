using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Marl;

/// <summary>
/// Fetches profile pictures, by address or by the social network's user id, as textures: one download
/// per key at a time, a disk cache named by the SHA-1 of the address, a time-out after which the download
/// is dropped without a word, and the network's placeholder picture thrown away.
/// </summary>
public static class FacebookPictureDownloader
{
    /// <summary>The cache directory inside the temporary-cache directory.</summary>
    public const string CacheFolder = "fbcache";

    /// <summary>The picture resource holding the placeholder that the social network serves for users without a picture.</summary>
    public const string PlaceholderResource = "Marl/fb_question_mark";

    public const float DefaultDownloadTimeOut = 100f;

    private static readonly EngineLocal<Dictionary<string, PictureDownloaderJob>> s_downloadsInProgress = new(static () => new(StringComparer.Ordinal));
    private static readonly EngineLocal<string?> s_graphUrl = new();
    private static readonly EngineLocal<byte[]?> s_questionMarkPNG = new();
    private static readonly EngineLocal<float> s_downloadTimeOut = new(static () => DefaultDownloadTimeOut);

    private static Dictionary<string, PictureDownloaderJob> m_DownloadsInProgress => s_downloadsInProgress.Value;

    /// <summary>Seconds a download may run before its job is killed; its callback is then never called.</summary>
    public static float DownloadTimeOut
    {
        get => s_downloadTimeOut.Value;
        set => s_downloadTimeOut.Value = value;
    }

    /// <summary>The social network's graph service, under which "/{id}/picture" is a user's picture; by default on the build's picture host.</summary>
    public static string GraphUrl
    {
        get => s_graphUrl.Value ??= "https://" + Util.Services.SocialPictureHost;
        set => s_graphUrl.Value = value.TrimEnd('/');
    }

    /// <summary>
    /// The bytes of the placeholder picture; by default the file of <see cref="PlaceholderResource"/>, and
    /// empty (nothing is a placeholder) when that is missing.
    /// </summary>
    public static byte[] QuestionMarkPNG
    {
        get => s_questionMarkPNG.Value ??= LoadPlaceholder();
        set => s_questionMarkPNG.Value = value;
    }

    /// <summary>The cache file of a picture address (which need not exist).</summary>
    public static string CachePathFor(string pictureURL) => Path.Combine(CacheDirectory, Util.SHA1Encode(pictureURL));

    internal static string CacheDirectory => Path.Combine(Device.TemporaryCachePath, CacheFolder);

    /// <summary>
    /// Starts a download of <paramref name="avatarURL"/>, or joins the one in progress, whose callback
    /// becomes <paramref name="callback"/> (the earlier caller is not told). Without a connection the
    /// callback receives null at once and no job is made. Null for an empty address.
    /// </summary>
    public static Job? DownloadPictureFromURL(string? avatarURL, Action<Texture2D?>? callback) =>
        string.IsNullOrEmpty(avatarURL) ? null : Download(avatarURL, () => new PictureDownloaderJob(null, avatarURL, callback), callback);

    /// <summary>The same keyed by the social network's user id, whose picture is on <see cref="GraphUrl"/>; an empty id does nothing.</summary>
    public static void DownloadPicture(string? facebookID, Action<Texture2D?>? callback)
    {
        if (string.IsNullOrEmpty(facebookID)) return;
        Download(facebookID, () => new PictureDownloaderJob(facebookID, null, callback), callback);
    }

    /// <summary>Hands <paramref name="callback"/> the picture resource "UIFaces/<paramref name="picName"/>", or null when there is none.</summary>
    public static void GetLocalPicture(string? picName, Action<Texture2D?> callback)
    {
        if (string.IsNullOrEmpty(picName)) return;
        callback(Util.GetTexture(string.Format("UIFaces/{0}", picName)));
    }

    public static bool IsPictureAlreadyDownloaded(string pictureURL) => File.Exists(CachePathFor(pictureURL));

    public static void RemoveDownloadForKey(string? downloadKey)
    {
        if (!string.IsNullOrEmpty(downloadKey)) m_DownloadsInProgress.Remove(downloadKey);
    }

    /// <summary>The download in progress for the key carries on, but tells nobody.</summary>
    public static void RemoveCallbackForKey(string? downloadKey)
    {
        if (!string.IsNullOrEmpty(downloadKey) && m_DownloadsInProgress.TryGetValue(downloadKey, out var download)) download.callback = null;
    }

    /// <summary>
    /// Notes the time of clearing in the platform store, then deletes the files of the directory
    /// <paramref name="folderName"/> inside the temporary-cache directory. Any error ends it quietly. A
    /// name that would lead out of the cache directory ("..", a rooted path) deletes nothing.
    /// </summary>
    public static void ClearFBCache(string folderName)
    {
        try
        {
            Util.Services.SetPictureCacheClearedTime(unchecked((int)Util.CurrentUTCTimestamp));
            var relative = GameResources.ToRelativePath(folderName);
            if (relative is null) return;
            var directory = Path.Combine(Device.TemporaryCachePath, relative);
            if (!Directory.Exists(directory)) return;
            foreach (var file in Directory.GetFiles(directory)) File.Delete(file);
        }
        catch (Exception e)
        {
            Log?.LogDebug("Clearing the picture cache {Folder} stopped: {Error}", folderName, e.Message);
        }
    }

    /// <summary>The download registered under the key, when its job is still at work.</summary>
    internal static PictureDownloaderJob? InProgress(string key) =>
        m_DownloadsInProgress.TryGetValue(key, out var download) && download.IsAtWork ? download : null;

    /// <summary>Removes the key's entry only when it is <paramref name="download"/>'s, so a finished download cannot drop a newer one.</summary>
    internal static void Forget(string? key, PictureDownloaderJob download)
    {
        if (!string.IsNullOrEmpty(key) && m_DownloadsInProgress.TryGetValue(key, out var registered) && registered == download)
            m_DownloadsInProgress.Remove(key);
    }

    internal static ILogger? Log => Engine.RunningOrNull?.Logs.CreateLogger("Marl.Pictures");

    private static Job? Download(string key, Func<PictureDownloaderJob> create, Action<Texture2D?>? callback)
    {
        if (!Device.IsInternetReachable)
        {
            callback?.Invoke(null);
            m_DownloadsInProgress.Remove(key);
            return null;
        }
        if (InProgress(key) is { } running)
        {
            running.callback = callback;
            return running.DownloaderJob;
        }
        // An entry whose job was killed, or stopped with all jobs, is no download in progress.
        var download = create();
        m_DownloadsInProgress[key] = download;
        download.StartDownload();
        return download.DownloaderJob;
    }

    private static byte[] LoadPlaceholder()
    {
        var file = GameResources.FindPicture(PlaceholderResource);
        if (file is null)
        {
            Log?.LogWarning("The placeholder picture {Resource} is missing; no picture is taken for it", PlaceholderResource);
            return [];
        }
        return File.ReadAllBytes(file);
    }

    private static Ramparto.Platform.Device.DeviceServices Device =>
        Engine.Running.Device;

    internal static RenderSystem Pictures => Engine.Running.Rendering;
}
