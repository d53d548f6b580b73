namespace VeltraCommon.Util;

/// <summary>Deleting files (falling back to their media twin) and folder trees.</summary>
public static partial class Tools
{
    /// <summary>Deletes a folder tree, or the file, or else its twin. Failures reach the caller.</summary>
    public static void deleteFile(string filePath)
    {
        Debugger.Log("删除的文件或目录名=" + filePath);
        var isFolder = Directory.Exists(filePath);
        Debugger.Log("是否目录=" + isFolder);
        if (isFolder)
        {
            Directory.Delete(filePath, recursive: true);
            return;
        }
        var isFile = File.Exists(filePath);
        Debugger.Log("是否是文件=" + isFile);
        var target = isFile ? filePath : replaceFileNameSuffix(filePath);
        if (target is null || !File.Exists(target))
            return;
        File.Delete(target);
    }

    /// <summary>
    /// Empties a folder tree and, with <paramref name="isDelSelf"/>, removes the folder. False, after a log,
    /// when the folder is missing or a deletion fails: a failing file stops this folder, a failing sub-folder
    /// does not stop its siblings, and what was deleted stays deleted.
    /// </summary>
    public static bool DeleteDirectory(string target_dir, bool isDelSelf)
    {
        var isFolder = Directory.Exists(target_dir);
        Debugger.Log("是否目录=" + isFolder);
        if (!isFolder)
            return false;
        try
        {
            foreach (var file in Directory.GetFiles(target_dir))
            {
                File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            var complete = true;
            foreach (var sub in Directory.GetDirectories(target_dir))
            {
                // A linked folder is removed as a link: what it points to lies outside this tree.
                if (new DirectoryInfo(sub).LinkTarget != null)
                    Directory.Delete(sub);
                else
                    complete &= DeleteDirectory(sub, true); // a failed sub-folder logs itself; its siblings still go
            }
            // What a sub-folder left behind would fail this deletion again: its failure is already logged.
            if (isDelSelf && complete)
                Directory.Delete(target_dir, recursive: true);
            return complete;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("Tools DeleteDirectory()" + e.Message);
            return false;
        }
    }
}
