namespace Core.Resource;

/// <summary>One read of a location, running off the main thread and observed from it.</summary>
internal interface IHostRead : IDisposable
{
    bool isDone { get; }
    string? error { get; }
    byte[] bytes { get; }
}

/// <summary>
/// How the host reads a location of either root (a bare path or the "file:///" form). The loader
/// and the file readers go through here so the mechanism can be swapped in one place.
/// </summary>
internal static class HostRead
{
    internal static Func<string, IHostRead> Start { get; set; } = location => new FileRead(location);

    private sealed class FileRead : IHostRead
    {
        private readonly Task<byte[]> _task;

        public FileRead(string location)
        {
            var path = location.StartsWith("file:///", StringComparison.Ordinal) ? location["file:///".Length..] : location;
            _task = Task.Run(() => File.ReadAllBytes(path));
        }

        public bool isDone => _task.IsCompleted;

        public string? error => _task.IsFaulted ? _task.Exception!.GetBaseException().Message : null;

        public byte[] bytes => _task.IsCompletedSuccessfully ? _task.Result : [];

        public void Dispose() { }
    }
}
