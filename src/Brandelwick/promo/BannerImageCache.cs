using System.Globalization;
using System.Text;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// The banner images of one manager: held in memory by address, and on disk as stamped files in the persistent
/// data folder (downloaded once, touched on every use, cleaned after 30 days without one).
/// </summary>
internal sealed class BannerImageCache
{
    // 30 days in ticks of 100 ns.
    private const long CacheLifetimeTicks = 25_920_000_000_000;

    private readonly IAS_Manager _owner;
    private readonly HashSet<string> _fetchingImages = new();

    public BannerImageCache(IAS_Manager owner) => _owner = owner;

    /// <summary>What one image step gave its fetch.</summary>
    public sealed class StepResult
    {
        public Texture? Texture;
        /// <summary>The cache file was unreadable and is gone: run the step again for the same banner.</summary>
        public bool Retry;
        /// <summary>The cache could not be kept up: the calling fetch ends.</summary>
        public bool Abort;
    }

    /// <summary>Turns an image address into an image: from memory, else from its file, else from the network.</summary>
    public IEnumerator<Wait> ImageStep(string address, bool main, bool forceNetwork, StepResult result)
    {
        string[] URLParts = address.Split('?');
        string key = URLParts[0];
        int IASTimeStamp = StampOf(URLParts);

        // The other set may be fetching the same image right now: wait for it rather than fetch it twice.
        if (_fetchingImages.Contains(key)) yield return Wait.Until(() => !_fetchingImages.Contains(key));

        if (!NeedToDownload(key, IASTimeStamp))
        {
            result.Texture = _owner.CachedTextures[key];
            yield break;
        }
        _fetchingImages.Add(key);
        try
        {
            var fetch = FetchImage(address, key, IASTimeStamp, main, forceNetwork, result);
            while (fetch.MoveNext()) yield return fetch.Current;
        }
        finally
        {
            _fetchingImages.Remove(key);
        }
    }

    private IEnumerator<Wait> FetchImage(string address, string key, int IASTimeStamp, bool main, bool forceNetwork, StepResult result)
    {
        Trace((main ? "Re-downloading (main) " : "Re-downloading (backscreen) ") + key);
        var (baseName, extension) = CacheFileParts(key);
        string fullName = baseName + "_" + IASTimeStamp.ToString(CultureInfo.InvariantCulture) + extension;
        string LocalName = App.PersistentDataPath + "/" + fullName;
        bool NeedToRewrite = false;
        bool FileExists = File.Exists(LocalName);
        Report(main, "Filename: " + baseName);
        Report(main, "Filetype: " + extension);
        Report(main, "FullFilename: " + fullName);
        Report(main, "LocalName: " + LocalName);

        WebRequest? request = null;
        string error = "";
        if (FileExists && _owner.UseCaching && !forceNetwork)
        {
            Trace(main ? "A local file was found and caching is enabled! (Main)" : "A local file was found and caching is enabled!");
            request = WebRequest.Get(FileAddress(LocalName), AnswerKind.Image).Send();
        }
        else
        {
            Trace((main ? "Re-downloading (main) banner from URL: " : "Re-downloading banner from URL: ") + address);
            NeedToRewrite = true;
            if (WebRequest.IsWebAddress(address)) request = WebRequest.Get(address, AnswerKind.Image).Send();
            else error = "Refused an image address that is not http or https";
        }
        if (request != null)
        {
            yield return Wait.For(request);
            if (request.Result != WebResult.Success) error = request.Error.Length > 0 ? request.Error : "Request failed";
        }

        Texture? image = null;
        if (error.Length == 0)
        {
            // A large picture takes longer than a frame to unpack: the pool does it, the fetch waits.
            var decode = Texture.DecodeInBackground(request!.Bytes);
            yield return Wait.For(decode);
            (image, error) = decode.Result;
        }

        if (error.Length > 0)
        {
            Trace((main ? "IAS Image (Main) Error: " : "IAS Image (Backscreen) Error: ") + error);
            if (!NeedToRewrite)
            {
                Trace(main ? "IAS Image (Main) is corrupt and will be deleted!" : "IAS Image (Backscreen) is corrupt and will be deleted!");
                try
                {
                    File.Delete(LocalName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info("A broken banner cache file could not be deleted: " + fullName + ": " + e.Message);
                }
                result.Retry = true;
            }
            else
            {
                // The banner stays without a picture; nothing is written, so the next run tries again.
                Log.Info("Banner image " + IAS_Manager.Shorten(key) + " could not be loaded: " + error);
            }
            yield break;
        }

        if (NeedToRewrite)
        {
            Trace(main ? "IAS Image (Main) WritingAllBytes!" : "IAS Image (Backscreen) WritingAllBytes!");
            try
            {
                Directory.CreateDirectory(App.PersistentDataPath);
                File.WriteAllBytes(LocalName, request!.Bytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("Banner cache file " + fullName + " could not be written: " + e.Message);
                result.Abort = true;
                yield break;
            }
        }
        else
        {
            Trace(main ? "IAS Image (Main) SettingLastWriteTime!" : "IAS Image (Backscreen) SettingLastWriteTime!");
            try
            {
                File.SetLastWriteTime(LocalName, IAS_Manager.LocalNow());
            }
            catch (IOException e)
            {
                Trace((main ? "IAS Image (Main) File IO Exception with set last write time: " : "IAS Image (Backscreen) File IO Exception with set last write time: ") + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Info("Banner cache file " + fullName + " could not be touched: " + e.Message);
                result.Abort = true;
                yield break;
            }
        }

        SetCachedTexture(key, IASTimeStamp, image!);
        result.Texture = image;
    }

    private void Trace(string message) => _owner.DebugLog(message);

    private void Report(bool main, string line)
    {
        if (main) Trace(line);
        else Log.Info(line);
    }

    private bool NeedToDownload(string URL, int TimeStamp)
    {
        if (!_owner.CachedURLs.TryGetValue(URL, out int stored))
        {
            Trace("We need to download " + URL + " because we haven't cached it yet!");
            return true;
        }
        if (stored == TimeStamp)
        {
            Trace("Don't need to re-download " + URL + " because we have it stored in a list and the timestamp is up to date!");
            return false;
        }
        Trace("We need to re-download " + URL + " because it's out of date!");
        return true;
    }

    private void SetCachedTexture(string URL, int TimeStamp, Texture DLTexture)
    {
        _owner.CachedTextures[URL] = DLTexture;
        _owner.CachedURLs[URL] = TimeStamp;
    }

    /// <summary>Deletes the files of the folder that have gone 30 days without use.</summary>
    public void CleanOldCacheData()
    {
        _owner.CacheCleanedThisSession = true;
        Trace("Cleaning old cache data!");
        string folder = App.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            Trace("Application data path was null or empty!");
            return;
        }
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder + "/") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("The banner cache folder could not be listed, so no old files are cleaned: " + e.Message);
            return;
        }
        if (files.Length == 0)
        {
            Trace("No files found in data directory! (Probably a clean install)");
            return;
        }
        long now = IAS_Manager.LocalNow().Ticks;
        foreach (var file in files)
        {
            try
            {
                if (now >= File.GetLastWriteTime(file).Ticks + CacheLifetimeTicks) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("Old banner cache file could not be deleted, cleaning stops: " + Path.GetFileName(file) + ": " + e.Message);
                return;
            }
        }
    }

    /// <summary>The stamp after the first "?", as a signed decimal integer; 0 when absent or not a number.</summary>
    public static int StampOf(string[] urlParts) =>
        urlParts.Length > 1 && int.TryParse(urlParts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stamp)
            ? stamp
            : 0;

    /// <summary>
    /// Base name and extension of the cache file for an image address (the part before "?"). Only
    /// letters, digits, ".", "-" and "_" are kept, so a served name can never reach outside our folder.
    /// </summary>
    public static (string BaseName, string Extension) CacheFileParts(string key)
    {
        string fileName = SafeFileName(key[(key.LastIndexOf('/') + 1)..]);
        int dot = fileName.LastIndexOf('.');
        if (dot < 0 || dot == fileName.Length - 1) return (fileName, "");
        return (fileName[..dot], fileName[dot..]);
    }

    private static string SafeFileName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name)
            if (char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_') sb.Append(ch);
        return sb.ToString();
    }

    // Escaped, so a folder name with "#", "?" or "%" still names the file and not a fragment or a query.
    private static string FileAddress(string localPath) =>
        "file:///" + localPath.Replace('\\', '/').TrimStart('/').Replace("%", "%25").Replace("#", "%23").Replace("?", "%3F");
}
