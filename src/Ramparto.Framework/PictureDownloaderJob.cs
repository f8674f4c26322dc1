using System.Collections;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Device;
using Ramparto.Platform.Rendering;

namespace Marl;

/// <summary>One picture download of <see cref="FacebookPictureDownloader"/>, run as a <see cref="Job"/>.</summary>
public sealed class PictureDownloaderJob
{
    // The request's own limit lies beyond the job's time-out, so that the kill, not a failed request,
    // is what ends a download that takes too long.
    private static readonly TimeSpan RequestMargin = TimeSpan.FromSeconds(10);

    internal readonly string? m_FacebookID;
    internal readonly string? m_AvatarURL;
    internal Action<Texture2D?>? callback;
    private Job? m_Job;

    /// <summary>The placeholder picture of the social network, as <see cref="FacebookPictureDownloader.QuestionMarkPNG"/> was when this download was made.</summary>
    public readonly byte[] QuestionMarkPNG;

    public PictureDownloaderJob(string? facebookID, string? avatarURL, Action<Texture2D?>? callback)
    {
        m_FacebookID = facebookID;
        m_AvatarURL = avatarURL;
        this.callback = callback;
        QuestionMarkPNG = FacebookPictureDownloader.QuestionMarkPNG;
    }

    public Job? DownloaderJob => m_Job;

    /// <summary>Whether the job is still running on the job manager (not killed, not ended, not stopped with all jobs).</summary>
    internal bool IsAtWork => m_Job is { IsRunning: true, IsWorking: true };

    /// <summary>Starts the job running <see cref="LoadImage"/> and arms its kill at <see cref="FacebookPictureDownloader.DownloadTimeOut"/>.</summary>
    public void StartDownload()
    {
        m_Job = new Job(LoadImage());
        m_Job.OnJobComplete += OnDownloadComplete;
        m_Job.Kill(FacebookPictureDownloader.DownloadTimeOut);
    }

    /// <summary>
    /// Reads the picture from the cache file when there is one, else downloads it and caches what was
    /// received; hands the texture (null when there was none) to the callback unless it is the placeholder.
    /// </summary>
    public IEnumerator LoadImage()
    {
        var address = !string.IsNullOrEmpty(m_AvatarURL) ? m_AvatarURL : PictureAddressOf(m_FacebookID);
        var cacheFile = FacebookPictureDownloader.CachePathFor(address);
        var cached = File.Exists(cacheFile);
        if (cached) address = new Uri(cacheFile).AbsoluteUri;

        var limit = TimeSpan.FromSeconds(Math.Max(0f, FacebookPictureDownloader.DownloadTimeOut)) + RequestMargin;
        var request = UrlRequest.Get(address, limit);
        yield return request.WaitUntilDone();

        var texture = request.Texture;
        var bogus = texture is not null && IsPlaceholder(texture);
        // A cached placeholder goes, and so does a damaged cache file, which would otherwise stand in for the picture for good.
        if (cached && (texture is null || bogus)) TryDelete(cacheFile);
        else if (!cached && texture is not null && !bogus) TryStore(cacheFile, request.Data);

        // The keys are freed before the callback, so that a caller asking again from it starts a new download.
        var deliver = callback;
        ForgetKeys();
        if (!bogus) deliver?.Invoke(texture);
    }

    private void OnDownloadComplete(bool killed)
    {
        callback = null;
        ForgetKeys();
    }

    private void ForgetKeys()
    {
        FacebookPictureDownloader.Forget(m_AvatarURL, this);
        FacebookPictureDownloader.Forget(m_FacebookID, this);
    }

    private static string PictureAddressOf(string? facebookID) =>
        string.IsNullOrEmpty(facebookID) ? "" : FacebookPictureDownloader.GraphUrl + string.Format("/{0}/picture", facebookID);

    /// <summary>
    /// Whether the picture is the placeholder. Pictures are compared by their pixels: two encoders seldom
    /// write the same bytes for one picture, so comparing files would miss a placeholder encoded differently.
    /// </summary>
    private bool IsPlaceholder(Texture2D texture) => FacebookPictureDownloader.Pictures.DecodeImage(QuestionMarkPNG) is { } placeholder && texture.HasSamePixels(placeholder);

    private static void TryStore(string cacheFile, byte[] data)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            AtomicFile.WriteAllBytes(cacheFile, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FacebookPictureDownloader.Log?.LogWarning("Could not cache a picture: {Error}", e.Message);
        }
    }

    private static void TryDelete(string cacheFile)
    {
        try
        {
            File.Delete(cacheFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FacebookPictureDownloader.Log?.LogWarning("Could not delete a cached picture: {Error}", e.Message);
        }
    }
}
