using System.Globalization;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The partial file of an interrupted transfer, and beside it (same name + ".validator") the validator of
/// the answer its bytes came from: the answer's strong ETag, or else its Last-Modified date. A partial file
/// is resumed only with its validator, as "If-Range", so the server sends the rest only when it still holds
/// that same file, and the whole file otherwise; a partial file without a validator is not known to be a
/// prefix of anything and is fetched again from byte 0. A long body keeps its validator from its answer on,
/// a short one from the end of a transfer cut short (<see cref="ValidatorUpFrontBytes"/>).
/// </summary>
internal static class PartialDownload
{
    public const string ValidatorSuffix = ".validator";

    public static string ValidatorPathOf(string partialPath) => partialPath + ValidatorSuffix;

    /// <summary>The stored validator of the partial file, or null when there is none (or no partial file).</summary>
    public static string StoredValidator(string partialPath)
    {
        var validatorPath = ValidatorPathOf(partialPath);
        try
        {
            if (!File.Exists(partialPath) || !File.Exists(validatorPath))
                return null;
            var text = File.ReadAllText(validatorPath).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets "Range" and "If-Range" on <paramref name="request"/> to continue the partial file when it has
    /// bytes and a validator, and returns its length; otherwise removes whatever partial file is there and
    /// returns 0 (a fresh start, no range).
    /// </summary>
    public static long PrepareResume(WebRequest request, string partialPath)
    {
        var validator = StoredValidator(partialPath);
        var offset = validator == null ? 0 : new FileInfo(partialPath).Length;
        if (offset == 0)
        {
            Delete(partialPath);
            return 0;
        }
        request.SetRequestHeader("Range", "bytes=" + offset.ToString(CultureInfo.InvariantCulture) + "-");
        request.SetRequestHeader("If-Range", validator);
        return offset;
    }

    /// <summary>
    /// The validator of an answer as "If-Range" takes it: a strong ETag, else Last-Modified; null when the
    /// answer has neither (a weak ETag cannot be used for a range).
    /// </summary>
    public static string ValidatorOf(WebRequest answer)
    {
        var etag = answer.GetResponseHeader("ETag");
        if (!string.IsNullOrWhiteSpace(etag) && !etag.StartsWith("W/", StringComparison.Ordinal))
            return etag.Trim();
        var modified = answer.GetResponseHeader("Last-Modified");
        return string.IsNullOrWhiteSpace(modified) ? null : modified.Trim();
    }

    /// <summary>
    /// Bodies announced at least this long keep their validator from the moment their answer arrives, so a resume
    /// survives the process being stopped part-way. Shorter ones keep it only once their transfer has ended
    /// unfinished (see <see cref="KeepValidatorOfUnfinished"/>): one is fetched again quickly, while a second file
    /// written per transfer would cost about as much as the transfer.
    /// </summary>
    public static long ValidatorUpFrontBytes { get; set; } = 1 << 20;

    /// <summary>
    /// On the transfer's thread, once a successful answer has arrived and before any byte of it is stored. A
    /// partial-content answer to a resume (<paramref name="resumedFrom"/> above 0) continues bytes whose validator
    /// is kept already. Any other answer starts the file anew: a validator kept for the old bytes goes first, and
    /// for a long body the old bytes go next and then the answer's validator is written, so a process stopped at
    /// any point never leaves a validator beside bytes of another file. Failures reach the caller.
    /// </summary>
    public static void KeepValidator(WebRequest answer, string partialPath, long resumedFrom)
    {
        if (resumedFrom > 0 && answer.ResponseCode == 206)
            return;
        var validatorPath = ValidatorPathOf(partialPath);
        var longBody = answer.GetResponseHeader("Content-Length") is { } length
            && long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes >= ValidatorUpFrontBytes;
        if (resumedFrom == 0 && !longBody)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(validatorPath))!);
        File.Delete(validatorPath);
        if (!longBody || ValidatorOf(answer) is not { } validator)
            return;
        File.Delete(partialPath);
        File.WriteAllText(validatorPath, validator);
    }

    /// <summary>
    /// After a transfer that ended (or was stopped) before its body was whole: keeps the validator of its answer
    /// beside what it wrote, when that is not kept yet, so a later attempt can resume it; an empty partial file goes.
    /// On the main thread.
    /// </summary>
    public static void KeepValidatorOfUnfinished(WebRequest answer, string partialPath)
    {
        if (answer.ResponseCode is not (200 or 206) || ValidatorOf(answer) is not { } validator)
            return;
        var validatorPath = ValidatorPathOf(partialPath);
        try
        {
            if (!File.Exists(partialPath) || File.Exists(validatorPath))
                return;
            // A cut before the first byte leaves nothing worth resuming.
            if (new FileInfo(partialPath).Length == 0)
                File.Delete(partialPath);
            else
                File.WriteAllText(validatorPath, validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its validator the partial file is fetched again from byte 0, which is safe.
            Log.Error("AssetDownloader cannot keep the validator of " + partialPath + ": " + e.Message);
        }
    }

    /// <summary>
    /// Gives the finished file its final name (an older file of that name is replaced) and removes its
    /// validator; returns null, or the reason it failed.
    /// </summary>
    public static string MoveIntoPlace(string tempPath, string finalPath)
    {
        try
        {
            // One rename replaces the older file: no moment without a file of that name.
            if (File.Exists(tempPath))
                File.Move(tempPath, finalPath, overwrite: true);
            else if (File.Exists(finalPath))
                File.Delete(finalPath);
            File.Delete(ValidatorPathOf(tempPath));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "AssetDownloader file error: " + e.Message;
        }
    }

    /// <summary>Removes the partial file and its validator; a failure is logged, not thrown.</summary>
    public static void Delete(string partialPath)
    {
        foreach (var path in new[] { partialPath, ValidatorPathOf(partialPath) })
        {
            try
            {
                if (File.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AssetDownloader cannot remove the partial file " + path + ": " + e.Message);
            }
        }
    }
}
