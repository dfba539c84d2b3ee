namespace Engine.Requests;

public enum LocationKind
{
    Invalid,
    File,
    Http,
}

/// <summary>
/// Where a request reads from: a bare file path, "file://" followed by an absolute path (any
/// number of slashes, so "file:///a" and "file:////a" both mean "/a"; "file:///C:/a" means "C:/a"),
/// or an http(s) URL. Parsed by hand because System.Uri turns the four-slash form into a network
/// share. Percent escapes in file locations are left as they are. The location is used as given:
/// only the scheme prefix is read, so white space around a file name is part of the name.
/// </summary>
public readonly record struct RequestLocation(LocationKind Kind, string Target, string? Problem = null)
{
    public static RequestLocation Parse(string? location)
    {
        if (string.IsNullOrEmpty(location)) return new(LocationKind.Invalid, "", "The location is empty.");
        var s = location;
        if (StartsWith(s, "http://") || StartsWith(s, "https://"))
        {
            return Uri.TryCreate(s, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host)
                ? new(LocationKind.Http, uri.AbsoluteUri)
                : new(LocationKind.Invalid, s, $"\"{s}\" is not a valid URL.");
        }
        if (StartsWith(s, "file:"))
        {
            var rest = s[5..].TrimStart('/', '\\');
            if (rest.Length == 0) return new(LocationKind.Invalid, s, $"\"{s}\" names no file.");
            // A drive letter means a Windows path; anything else is absolute from the root.
            var path = rest.Length >= 2 && char.IsAsciiLetter(rest[0]) && rest[1] == ':' ? rest : "/" + rest;
            return new(LocationKind.File, path);
        }
        if (HasScheme(s)) return new(LocationKind.Invalid, s, $"The scheme of \"{s}\" is not supported.");
        return new(LocationKind.File, s);
    }

    private static bool StartsWith(string s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    // "name:" of two or more letters before any slash; one letter is a Windows drive.
    private static bool HasScheme(string s)
    {
        var colon = s.IndexOf(':');
        if (colon < 2) return false;
        for (var i = 0; i < colon; i++)
        {
            var c = s[i];
            var ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok) return false;
        }
        return true;
    }
}
