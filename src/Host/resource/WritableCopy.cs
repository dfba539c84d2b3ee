using Engine.Logging;

namespace Core.Resource;

/// <summary>
/// The one rule the module loader and the bundle manager share: a file in the writable directory
/// shadows the packaged file of the same relative path, unless it fails its check (a module that
/// does not compile, a bundle or manifest that does not open). Then it is logged and set aside
/// under its name plus <see cref="BadSuffix"/>, so it shadows nothing any more, and the packaged
/// copy is used in the same request.
/// </summary>
public static class WritableCopy
{
    public const string BadSuffix = ".bad";

    /// <summary>Logs why the writable copy at <paramref name="full"/> is not used and moves it aside (replacing an older ".bad").</summary>
    public static void SetAside(string full, string why)
    {
        Log.Error("[writable copy] " + full + " " + why + "; set aside as " + Path.GetFileName(full) + BadSuffix + ", the packaged copy is used");
        try
        {
            File.Move(full, full + BadSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not movable: try to take it out of the way altogether, so it cannot shadow again.
            Log.Error("[writable copy] " + full + " cannot be set aside: " + e.Message);
            try { File.Delete(full); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { Log.Error(gone.Message); }
        }
    }
}
