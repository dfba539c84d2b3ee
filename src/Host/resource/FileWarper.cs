using Core.Resource;

/// <summary>The scripts' small door to the writable directory.</summary>
public static class FileWarper
{
    /// <summary>The path of a file under the writable directory.</summary>
    public static string getWritePath(string filePath) => FileUtil.GetWritePath(filePath);

    /// <summary>Creates a folder of the writable directory, with missing parents.</summary>
    public static void createDir(string dirPath)
    {
        if (!FileUtil.TryWritablePath(dirPath, allowRoot: true, nameof(createDir), out var full)) return;
        if (!Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    /// <summary>Deletes a file of the writable directory; nothing happens when it is missing or the path leaves the directory.</summary>
    public static void deleteFile(string filePath) => FileUtil.Fremove(filePath);
}
