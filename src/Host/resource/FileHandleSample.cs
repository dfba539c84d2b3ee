using System.Collections;
using Core.Resource;
using Engine.Files;
using Engine.Routines;

/// <summary>
/// Reads whole files without blocking the main loop. Each call starts a routine on this component
/// and returns at once; the callback runs once on the main loop, with empty content when the read
/// failed.
/// </summary>
public class FileHandleSample : Core.PersistentSingleton<FileHandleSample>
{
    /// <summary>Reads a file as text in the background (the writable copy first, else the packaged one) and calls back once on the main loop; a failed read or a path outside the game's folders gives empty text.</summary>
    public void readFileString(string fileName, Action<string> callback) =>
        StartRoutine(readF(fileName, 1, FileUtil.DirectoryType.FixPath, callback));

    /// <summary>Reads a file's bytes in the background (the writable copy first, else the packaged one) and calls back once on the main loop; a failed read gives an empty byte string.</summary>
    public void readFileBytes(string fileName, Action<byte[]> callback) =>
        StartRoutine(readF(fileName, 2, FileUtil.DirectoryType.FixPath, callback));

    /// <summary>Reads a packaged file as text in the background and calls back once on the main loop; a failed read gives empty text.</summary>
    public void readFileStringAboutReadOnly(string fileName, Action<string> callback) =>
        StartRoutine(readF(fileName, 1, FileUtil.DirectoryType.ReadPath, callback));

    /// <summary>Reads a file of the writable directory as text in the background and calls back once on the main loop; a failed read gives empty text.</summary>
    public void readFileStringAboutWrite(string fileName, Action<string> callback) =>
        StartRoutine(readF(fileName, 1, FileUtil.DirectoryType.WritePath, callback));

    /// <summary>Where a read of <paramref name="fileName"/> goes for each kind of location.</summary>
    internal static string Location(string fileName, FileUtil.DirectoryType directoryType) => directoryType switch
    {
        FileUtil.DirectoryType.ReadPath => FileUtil.GetWWWReadOnlyPath(fileName),
        FileUtil.DirectoryType.WritePath => FileUtil.GetWWWWritePath(fileName),
        _ => FileUtil.GetWWWFixPath(fileName),
    };

    /// <remarks><c>type</c> 1 hands over text, anything else bytes.</remarks>
    private IEnumerator readF(string fileName, int type, FileUtil.DirectoryType directoryType, Delegate callback)
    {
        // A name from script text stays inside the roots, as every other relative path does.
        if (FileRoot.CheckText(fileName) != PathCheck.Inside)
        {
            Engine.Logging.Log.Error("[FileHandleSample readF] refused a path outside the game's folders: " + fileName);
            if (type == 1) ((Action<string>)callback)?.Invoke("");
            else ((Action<byte[]>)callback)?.Invoke([]);
            yield break;
        }
        var read = HostRead.Start(Location(fileName, directoryType));
        try
        {
            if (!read.isDone) yield return new WaitUntil(() => read.isDone);
            // A failed read hands over empty content; the reader never reports failure.
            var bytes = read.error == null ? read.bytes : [];
            if (type == 1) ((Action<string>)callback)?.Invoke(FileUtil.Utf8Text(bytes));
            else ((Action<byte[]>)callback)?.Invoke(bytes);
        }
        finally
        {
            read.Dispose();
        }
    }
}
