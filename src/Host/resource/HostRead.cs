using Engine.Requests;

namespace Core.Resource;

/// <summary>One read of a location, running off the main thread and observed from it.</summary>
internal interface IHostRead : IDisposable
{
    bool isDone { get; }
    string? error { get; }
    byte[] bytes { get; }
}

/// <summary>
/// How the host reads a location of either root (a bare path or the "file:///" form): the engine
/// request. The loader and the file readers go through here so tests can slow or break a read.
/// </summary>
internal static class HostRead
{
    internal static readonly Func<string, IHostRead> EngineRequest = static location => new RequestRead(DataRequest.Get(location));

    internal static Func<string, IHostRead> Start { get; set; } = EngineRequest;

    private sealed class RequestRead(DataRequest request) : IHostRead
    {
        public bool isDone => request.IsDone;

        public string? error => request.Error;

        public byte[] bytes => request.Bytes ?? [];

        public void Dispose() => request.Dispose();
    }
}
