/*
 * Lets scripts create a FileDownloader, set its timeout and retries, start it and read the bytes.
 * SetDefaultTimeout acts on the class, while SetTimeout acts on one downloader. A script starts a
 * transfer either with Download and its callbacks or with DownloadInCoroutine and polling.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="FileDownloader"/>. <c>DownloadInCoroutine</c> starts the transfer
/// routine outside the queue and gives a pending operation whose <c>isDone</c> a frame routine can poll.
/// </summary>
internal static class FileDownloaderLua
{
    /// <summary>
    /// New takes a URL, with or without a save path. Download takes the completion function first,
    /// and a progress function can only follow it. DownloadInCoroutine is the key scripts use, but
    /// the C# method behind it is StartInCoroutine.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "FileDownloader", typeof(FileDownloader))
    {
        New = LuaBind.Overloads(
            LuaBind.Function((string url) => new FileDownloader(url)),
            LuaBind.Function((string url, string savePath) => new FileDownloader(url, savePath))),
        Functions =
        {
            ["SetDefaultTimeout"] = LuaBind.Function((float seconds) => FileDownloader.SetDefaultTimeout(seconds)),
        },
        Methods =
        {
            ["GetBytes"] = LuaBind.Method((FileDownloader d) => d.GetBytes()),
            ["SetTimeout"] = LuaBind.Method((FileDownloader d, float seconds) => d.SetTimeout(seconds)),
            ["Destroy"] = LuaBind.CallsScripts(LuaBind.Method((FileDownloader d) => d.Destroy())),
            ["Download"] = LuaBind.Overloads(
                LuaBind.Method((FileDownloader d, LuaFunction onComplete, LuaFunction onProgress) => d.Download(onComplete, onProgress)),
                LuaBind.Method((FileDownloader d, LuaFunction onComplete) => d.Download(onComplete))),
            ["DownloadInCoroutine"] = LuaBind.CallsScripts(LuaBind.Method((FileDownloader d, int retryTime) => d.StartInCoroutine(retryTime))),
        },
        Properties =
        {
            ["connSid"] = LuaBind.Property((FileDownloader d) => d.connSid, (d, v) => d.connSid = v),
            ["maxRetryTimes"] = LuaBind.Property((FileDownloader d) => d.maxRetryTimes, (d, v) => d.maxRetryTimes = v),
            ["retryTimes"] = LuaBind.Property((FileDownloader d) => d.retryTimes, (d, v) => d.retryTimes = v),
        },
    };
}
