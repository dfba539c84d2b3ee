using Core.Resource;

namespace TestKit;

/// <summary>
/// Points both file roots at fresh temporary folders and puts the old roots back after. All three
/// folders sit two levels inside one sandbox, so even a path that escaped the writable root by
/// mistake would still land inside the sandbox.
/// </summary>
public sealed class FileRoots : IDisposable
{
    private readonly TempFolder _sandbox = new();
    private readonly string _oldRead = FileUtil.readOnlyDirectory;
    private readonly string _oldWrite = FileUtil.writeDirectory;
    private readonly HashSet<string>? _oldSet = FileUtil.fileSet;

    public FileRoots()
    {
        var box = _sandbox.Combine("box");
        ReadOnly = new TempFolder(System.IO.Path.Combine(box, "ro"));
        Writable = new TempFolder(System.IO.Path.Combine(box, "rw"));
        Outside = new TempFolder(System.IO.Path.Combine(box, "outside"));
        FileUtil.SetReadOnlyDirectory(ReadOnly.Path);
        FileUtil.SetWriteDirectory(Writable.Path);
        FileUtil.fileSet = null;
    }

    public TempFolder ReadOnly { get; }
    public TempFolder Writable { get; }

    /// <summary>A folder beside the roots that no writable operation may reach.</summary>
    public TempFolder Outside { get; }

    public void Dispose()
    {
        FileUtil.SetReadOnlyDirectory(_oldRead);
        FileUtil.SetWriteDirectory(_oldWrite);
        FileUtil.fileSet = _oldSet;
        _sandbox.Dispose();
    }
}
