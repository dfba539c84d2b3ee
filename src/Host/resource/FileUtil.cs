using System.Text;
using Engine.Files;
using Engine.Logging;

namespace Core.Resource;

/// <summary>
/// The two file roots of the host and the operations on them. The read-only directory holds the
/// packaged content (read through the engine request); the writable directory holds downloads and
/// anything the scripts save, and is the only place this class writes to or deletes from.
/// </summary>
public static class FileUtil
{
    /// <summary>Which root a path is taken in.</summary>
    public enum DirectoryType
    {
        /// <summary>The packaged content (read only).</summary>
        ReadPath = 1,
        /// <summary>The writable directory (downloads and saves).</summary>
        WritePath = 2,
        /// <summary>The writable copy when there is one, else the packaged one.</summary>
        FixPath = 3,
    }

    /// <summary>The packaged-content root; ends in "/" once set.</summary>
    public static string readOnlyDirectory { get; private set; } = "";

    /// <summary>The writable root; ends in "/" once set.</summary>
    public static string writeDirectory { get; private set; } = "";

    /// <summary>Relative paths known to exist in the read-only directory. Nothing fills it.</summary>
    public static HashSet<string>? fileSet;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Does nothing: packaged files are read by path, so there is no listing to build.</summary>
    public static void InitAndroidFileSet()
    {
        // The package is read through the engine request, so there is no listing to build.
    }

    /// <summary>Sets the packaged-content root; a "/" is added at the end when missing.</summary>
    public static void SetReadOnlyDirectory(string? dir) => readOnlyDirectory = NormaliseDirectory(dir);

    /// <summary>Sets the writable root; a "/" is added at the end when missing.</summary>
    public static void SetWriteDirectory(string? dir) => writeDirectory = NormaliseDirectory(dir);

    internal static string NormaliseDirectory(string? dir)
    {
        var d = (dir ?? "").Replace('\\', '/');
        if (d.Length > 0 && d[^1] != '/') d += "/";
        return d;
    }

    /// <summary>The path under the packaged-content root (no check that the file exists).</summary>
    public static string GetReadOnlyPath(string filepath) => readOnlyDirectory + filepath;

    /// <summary>The path under the writable root (no check that the file exists).</summary>
    public static string GetWritePath(string filepath) => writeDirectory + filepath;

    /// <summary>The path under the packaged-content root, as a read address.</summary>
    public static string GetWWWReadOnlyPath(string filepath) => GetReadOnlyPath(filepath);

    /// <summary>The path under the writable root as a "file:///" address.</summary>
    public static string GetWWWWritePath(string filepath) => "file:///" + GetWritePath(filepath);

    /// <summary>The writable copy's "file:///" address when that file exists, else the packaged path.</summary>
    public static string GetWWWFixPath(string filepath) =>
        FileExist(filepath, DirectoryType.WritePath) ? GetWWWWritePath(filepath) : GetReadOnlyPath(filepath);

    public static bool FileExist(string filepath, DirectoryType type)
    {
        if (string.IsNullOrEmpty(filepath)) return false;
        return type switch
        {
            DirectoryType.ReadPath => fileSet != null && fileSet.Contains(filepath),
            DirectoryType.WritePath => File.Exists(GetWritePath(filepath)),
            _ => false,
        };
    }

    /// <summary>Finds the copy to use: the writable one first. On failure the out value is empty text.</summary>
    public static bool FileExist(string filepath, out string outFullPath)
    {
        outFullPath = "";
        if (string.IsNullOrEmpty(filepath)) return false;
        if (FileExist(filepath, DirectoryType.WritePath))
        {
            outFullPath = GetWritePath(filepath);
            return true;
        }
        if (FileExist(filepath, DirectoryType.ReadPath))
        {
            outFullPath = GetReadOnlyPath(filepath);
            return true;
        }
        return false;
    }

    public static bool FileExist(string filepath) => FileExist(filepath, out _);

    /// <summary>The path under the root of a kind (WritePath or ReadPath); empty for FixPath or an empty path.</summary>
    public static string FilePath(string filepath, DirectoryType type)
    {
        if (string.IsNullOrEmpty(filepath)) return "";
        return type switch
        {
            DirectoryType.WritePath => GetWritePath(filepath),
            DirectoryType.ReadPath => GetReadOnlyPath(filepath),
            _ => "",
        };
    }

    /// <summary>
    /// Writes the bytes of <paramref name="m"/> from its position to its end into the writable
    /// directory at <paramref name="path"/>. The stream does not move. The bytes go to a temporary
    /// file beside the target first, so a failed write never destroys or truncates an older copy.
    /// </summary>
    public static bool Save(MemoryStream? m, string path)
    {
        if (m == null) return false;
        return SaveWith(path, nameof(Save), fs => WriteRemaining(m, fs));
    }

    /// <summary>Writes characters as UTF-8 text (no byte-order mark), replacing any older copy safely.</summary>
    public static bool Save(char[]? buffer, string path)
    {
        if (buffer == null) return false;
        return SaveWith(path, nameof(Save), fs =>
        {
            using var writer = new StreamWriter(fs, Utf8NoBom, bufferSize: 4096, leaveOpen: true);
            writer.Write(buffer);
            writer.Flush();
        });
    }

    private static bool SaveWith(string path, string operation, Action<FileStream> write)
    {
        if (!TryWritablePath(path, allowRoot: false, operation, out var full)) return false;
        var fs = OpenStaging(full, out var temp);
        if (fs == null) return false;
        try
        {
            using (fs)
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            return CommitStaging(temp, full);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Where a save of <paramref name="path"/> (relative to the writable directory) would land, or
    /// false for a path that could reach outside it (logged as a refused save).
    /// </summary>
    internal static bool SaveTarget(string? path, out string full) => TryWritablePath(path, allowRoot: false, "Save", out full);

    /// <summary>
    /// Makes the folder of <paramref name="full"/> and a new temporary file in it, for a save whose
    /// bytes are written as they come; null (logged) when either cannot be made. The writer flushes
    /// it to the disk, then <see cref="CommitStaging"/> renames it over the target.
    /// </summary>
    internal static FileStream? OpenStaging(string full, out string temp, int bufferSize = 4096)
    {
        // A name of its own rather than the target's name plus a suffix: the target's name may
        // already be as long as the file system allows.
        temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Guid.NewGuid().ToString("N") + ".tmp");
        if (!CreateFolderByFile(full)) return null;
        try
        {
            return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            TryDelete(temp);
            return null;
        }
    }

    /// <summary>Renames a flushed temporary file over its target; on failure the temporary file goes.</summary>
    internal static bool CommitStaging(string temp, string full)
    {
        if (Rename(temp, full))
        {
            SweepStaleTemporaries(Path.GetDirectoryName(full)!);
            return true;
        }
        TryDelete(temp);
        return false;
    }

    /// <summary>Deletes a temporary file that will not be committed.</summary>
    internal static void DropStaging(string temp) => TryDelete(temp);

    /// <summary>How old a temporary file must be before a later save in its folder takes it for a leftover.</summary>
    internal static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    // A save cut off (the process killed between write and rename) leaves its temporary file behind;
    // it shadows nothing, but it would pile up. Only names of exactly our form, and only old ones, so a
    // save still under way elsewhere keeps its file.
    private static void SweepStaleTemporaries(string folder)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var name = Path.GetFileName(file);
                if (name.Length != 1 + 32 + 4 || name.AsSpan(1, 32).ContainsAnyExcept("0123456789abcdef")) continue;
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < StaleTemporaryAge) continue;
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be listed keeps its leftovers; the save itself worked
        }
    }

    private static void WriteRemaining(MemoryStream m, Stream output)
    {
        var start = m.Position;
        var end = m.Length;
        if (start >= end) return;
        if (m.TryGetBuffer(out var segment))
        {
            output.Write(segment.Array!, segment.Offset + (int)start, (int)(end - start));
            return;
        }

        // The buffer is private: read the rest, then put the stream back where it was.
        try
        {
            var chunk = new byte[81920];
            int n;
            while ((n = m.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        }
        finally
        {
            m.Position = start;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception)
        {
            // A leftover temporary name shadows nothing; leaving it is harmless.
        }
    }

    /// <summary>Creates the folder that a file path lies in, with missing parents.</summary>
    /// <returns>False (with a warning) when the path has no "/" or the folder cannot be made.</returns>
    public static bool CreateFolderByFile(string filepath)
    {
        var slash = (filepath ?? "").LastIndexOf('/');
        if (slash < 0)
        {
            Log.Warning("CreateFolderByFile failed. not find '/'. filepath:" + filepath);
            return false;
        }
        try
        {
            var dir = filepath![..slash];
            if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    /// <summary>Deletes a file of the writable directory; paths that leave it are refused.</summary>
    /// <returns>True when a file was deleted; false when there was none or it could not be deleted (a warning is logged).</returns>
    public static bool Fremove(string path)
    {
        if (!TryWritablePath(path, allowRoot: false, nameof(Fremove), out var full)) return false;
        if (!File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    /// <summary>Deletes a folder of the writable directory with everything in it.</summary>
    public static void deleteDirs(string dirPath)
    {
        if (!TryWritablePath(dirPath, allowRoot: false, nameof(deleteDirs), out var full)) return;
        deleteDirs(new DirectoryInfo(full));
    }

    /// <summary>
    /// Deletes a folder depth first, logging every file and folder. A symbolic link is removed
    /// itself and never followed, so a link can neither lead outside nor loop.
    /// </summary>
    public static void deleteDirs(DirectoryInfo? dirs)
    {
        if (dirs == null || !dirs.Exists) return;
        if (dirs.LinkTarget != null)
        {
            Log.Info("删除文件:" + dirs.FullName + "__over");
            dirs.Delete();
            return;
        }
        foreach (var sub in dirs.GetDirectories()) deleteDirs(sub);
        foreach (var file in dirs.GetFiles())
        {
            Log.Info("删除文件:" + file.FullName + "__over");
            file.Delete();
        }
        Log.Info("删除文件夹:" + dirs.FullName + "__over");
        dirs.Delete();
    }

    /// <summary>Moves a file over another; the replacement is a single rename, so the target is never missing.</summary>
    private static bool Rename(string from, string to)
    {
        try
        {
            if (!File.Exists(from)) return false;
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>The files directly in a folder inside one of the two roots; any other folder lists nothing.</summary>
    public static List<string> GetFileName(string dirPath)
    {
        if (!TryInsideRoots(dirPath, write: false, allowRoot: true, out var dir, out var problem))
        {
            Log.Error("[FileUtil GetFileName] " + problem);
            return [];
        }
        if (!Directory.Exists(dir)) return [];
        return [.. Directory.GetFiles(dir)];
    }

    /// <summary>
    /// Every folder below <paramref name="dirPath"/>, pre-order. Linked folders are listed, not entered. A folder
    /// outside the two roots lists nothing.
    /// </summary>
    public static List<string> GetDirs(string dirPath)
    {
        var list = new List<string>();
        if (!TryInsideRoots(dirPath, write: false, allowRoot: true, out var dir, out var problem))
        {
            Log.Error("[FileUtil GetDirs] " + problem);
            return list;
        }
        CollectDirs(dir, list);
        return list;
    }

    private static void CollectDirs(string dirPath, List<string> list)
    {
        foreach (var sub in Directory.GetDirectories(dirPath))
        {
            list.Add(sub);
            if (new DirectoryInfo(sub).LinkTarget == null) CollectDirs(sub, list);
        }
    }

    /// <summary>The files directly in a folder and in all its subfolders (symbolic links are not followed), as full paths.</summary>
    public static List<string> GetAllFileName(string rootPath)
    {
        var result = GetFileName(rootPath);
        foreach (var dir in GetDirs(rootPath)) result.AddRange(GetFileName(dir));
        return result;
    }

    /// <summary>
    /// UTF-8 text of a file or a body. Text saved by editors often starts with a byte-order mark;
    /// it is not part of the text.
    /// </summary>
    internal static string Utf8Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Where a path that script text names may lead: inside the writable root, or for reading also inside the
    /// read-only root, by the same rule as every relative path (<see cref="FileRoot"/>). An absolute path must
    /// start with one of the roots; a relative one is taken under the writable root, or for reading under the
    /// read-only root when the writable root holds nothing of that name. On refusal, <paramref name="problem"/>
    /// says why, naming the path.
    /// </summary>
    internal static bool TryInsideRoots(string? path, bool write, bool allowRoot, out string full, out string problem)
    {
        full = "";
        problem = "";
        if (string.IsNullOrEmpty(path))
        {
            problem = "refused an empty path";
            return false;
        }
        var roots = write ? new[] { writeDirectory } : new[] { writeDirectory, readOnlyDirectory };
        string? rel = null;
        string? root = null;
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\' || (path.Length >= 2 && path[1] == ':'))
        {
            var given = path.Replace('\\', '/');
            foreach (var r in roots)
            {
                if (r.Length == 0) continue;
                var prefix = r.Replace('\\', '/');
                if (!prefix.EndsWith('/')) prefix += "/";
                if (given.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                    || given + "/" == prefix)
                {
                    root = r;
                    rel = given.Length > prefix.Length ? path[prefix.Length..] : "";
                    break;
                }
            }
        }
        else
        {
            rel = path;
            root = write || readOnlyDirectory.Length == 0 || File.Exists(writeDirectory + path) || Directory.Exists(writeDirectory + path)
                ? writeDirectory
                : readOnlyDirectory;
        }
        if (root is null || rel is null)
        {
            problem = (write ? "refused a path outside the writable directory: " : "refused a path outside the game's folders: ") + path;
            return false;
        }
        var check = new FileRoot(root).Resolve(rel, out full, opensEntry: true);
        if (check == PathCheck.Inside || (check == PathCheck.IsRoot && allowRoot)) return true;
        problem = (write ? "refused a path outside the writable directory: " : "refused a path outside the game's folders: ") + path;
        return false;
    }

    /// <summary>
    /// Resolves a path relative to the writable directory and refuses one that could reach outside
    /// it: a rooted path, a ".." segment, a path that resolves elsewhere, or one that passes through
    /// a linked folder leading elsewhere. A refusal is logged as an error.
    /// </summary>
    internal static bool TryWritablePath(string? relative, bool allowRoot, string operation, out string full)
    {
        var check = new FileRoot(writeDirectory).Resolve(relative, out full);
        if (check == PathCheck.Inside || (check == PathCheck.IsRoot && allowRoot)) return true;
        Log.Error("[FileUtil " + operation + "] refused a path outside the writable directory: " + relative);
        return false;
    }
}
