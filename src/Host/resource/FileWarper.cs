using Core.Resource;

/// <summary>The scripts' small door to the writable directory.</summary>
public static class FileWarper
{
    public static string getWritePath(string filePath) => FileUtil.GetWritePath(filePath);

    /// <summary>Creates a folder of the writable directory, with missing parents.</summary>
    public static void createDir(string dirPath)
    {
        if (!FileUtil.TryWritablePath(dirPath, allowRoot: true, nameof(createDir), out var full)) return;
        if (!Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    public static void deleteFile(string filePath) => FileUtil.Fremove(filePath);
}
