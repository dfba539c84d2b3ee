using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;

namespace Core.Util;

/// <summary>Process-wide id counter, time and text helpers.</summary>
public static partial class Utils
{
    /// <summary>1970-01-01 00:00:00 with no time zone attached.</summary>
    public static readonly DateTime startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static int genID = 1000000;

    [GeneratedRegex("[A-Z]", RegexOptions.CultureInvariant)]
    private static partial Regex UpperCase();

    /// <summary>The current counter value; the counter then moves on by one.</summary>
    public static int GenID() => Interlocked.Increment(ref genID) - 1;

    /// <summary>Whole seconds from <see cref="startTime"/> to the local wall-clock time (local, not UTC).</summary>
    public static long GetTimeSeconds() => (long)(DateTime.Now - startTime).TotalSeconds;

    public static DateTime GetDateObject(long second) => startTime.AddSeconds(second);

    public static string GetDateStringBySecond(long second) =>
        GetDateObject(second).ToString("g", CultureInfo.CurrentCulture);

    /// <summary>Distance in the horizontal plane (x and z) over the time; -1 for a time that is not positive.</summary>
    public static float CalculateActorSpeed(Vector3 p1, Vector3 p2, float deltaTime)
    {
        if (deltaTime <= 0) return -1;
        float dx = p2.X - p1.X, dz = p2.Z - p1.Z;
        return MathF.Sqrt(dx * dx + dz * dz) / deltaTime;
    }

    /// <summary>The point on p1-p2 that lies <paramref name="reduceDistance"/> short of p2.</summary>
    public static Vector3 GetLerp(Vector3 p1, Vector3 p2, float reduceDistance)
    {
        float d = Vector3.Distance(p1, p2);
        // Two equal points have no direction; without this the factor is 0/0.
        if (d == 0) return p2;
        float t = Math.Clamp((d - reduceDistance) / d, 0f, 1f);
        return Vector3.Lerp(p1, p2, t);
    }

    /// <summary>MD5 of the text's bytes as 32 upper-case hexadecimal digits.</summary>
    public static string MD5(string toCryString) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.Default.GetBytes(toCryString ?? "")));

    /// <summary>The file name without its extension: the text between the last "/" and the last ".".</summary>
    public static string? GetFileNameByPath(string? scenePath)
    {
        if (string.IsNullOrEmpty(scenePath)) return null;
        int start = scenePath.LastIndexOf('/') + 1;
        int dot = scenePath.LastIndexOf('.');
        // No "." after the last "/": the whole last segment is the name.
        return dot >= start ? scenePath[start..dot] : scenePath[start..];
    }

    public static bool StringContainUpper(string? text) => text is not null && UpperCase().IsMatch(text);

    // ---- scene helpers ----

    /// <summary>The first transform named <paramref name="name"/>: <paramref name="parent"/> itself, then its active descendants depth first.</summary>
    public static Transform? GetChildTransformByName(Transform? parent, string name)
    {
        if (parent is null || parent.Owner.IsDestroyed) return null;
        if (parent.Name == name) return parent;
        foreach (var child in parent.Children)
        {
            if (!child.Owner.ActiveInHierarchy) continue;
            var found = GetChildTransformByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>True when the transform and its ancestors carry the names of <paramref name="nameAry"/>, last name first, without gaps.</summary>
    public static bool StrongFindPathCheck(Transform? transform, string[]? nameAry)
    {
        if (transform is null || nameAry is null || nameAry.Length == 0) return false;
        var t = transform;
        for (int i = nameAry.Length - 1; i >= 0; i--)
        {
            if (t is null || t.Name != nameAry[i]) return false;
            t = t.Parent;
        }
        return true;
    }

    /// <summary>True when the transform carries the last name and the others, in order, are met going up its ancestors; other ancestors are skipped.</summary>
    public static bool WeakFindPathCheck(Transform? transform, string[]? nameAry)
    {
        if (transform is null || nameAry is null || nameAry.Length == 0 || transform.Name != nameAry[^1]) return false;
        int i = nameAry.Length - 2;
        for (var t = transform.Parent; t is not null && i >= 0; t = t.Parent)
            if (t.Name == nameAry[i]) i--;
        return i < 0;
    }

    /// <summary>
    /// A component of type T under <paramref name="current"/> (inactive ones included) found by a name or a
    /// "/"-separated path: an exact chain of names first, then one with gaps.
    /// </summary>
    public static T? Find<T>(Transform? current, string? path) where T : Component
    {
        if (current is null || string.IsNullOrEmpty(path)) return null;
        var all = current.Owner.GetAllInChildren<T>(includeInactive: true);
        var names = path.Split('/');
        string last = names[^1];
        if (names.Length == 1) return all.FirstOrDefault(c => c.Owner.Name == last);
        return all.FirstOrDefault(c => c.Owner.Name == last && StrongFindPathCheck(c.Transform, names))
            ?? all.FirstOrDefault(c => c.Owner.Name == last && WeakFindPathCheck(c.Transform, names));
    }

    /// <summary>The camera on the active object found by name, or by a "/"-separated path of names; none otherwise.</summary>
    public static Camera? FindCameraForName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return FindActive(name)?.Get<Camera>();
    }

    /// <summary>The names from the root down to the object, joined with "/".</summary>
    public static string GetAbsulotePath(SceneObject? obj)
    {
        if (obj is null) return "";
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// The ray cast the ground height uses: a ray, its length and a layer mask give the point hit, or none.
    /// The physics layer plugs in here; until one does, nothing is ever hit.
    /// </summary>
    public static Func<Engine.Ray, float, int, Vector3?>? RayCast { get; set; }

    private const int GroundLayerMask = 1 << 10;
    private const float GroundRayStart = 100f;
    private const float GroundRayLength = 1000f;
    private const float NoGroundHeight = 20f;

    /// <summary>The height of the ground (layer 10) under (x, z), or 20 when nothing is there.</summary>
    public static float GetTerrainHeight(float x, float z)
    {
        var ray = new Engine.Ray(new Vector3(x, GroundRayStart, z), -Vector3.UnitY);
        var hit = RayCast?.Invoke(ray, GroundRayLength, GroundLayerMask);
        return hit?.Y ?? NoGroundHeight;
    }

    // Name or path lookup among active objects, the way the engine's search by name treats a path.
    private static SceneObject? FindActive(string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return SceneObject.Find(nameOrPath);
        bool fromRoot = nameOrPath.StartsWith('/');
        var names = nameOrPath.Trim('/').Split('/');
        if (names.Any(n => n.Length == 0)) return null;
        foreach (var root in Engine.EngineContext.Current.World.Roots)
        {
            var found = Walk(root.Transform, names, fromRoot);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? Walk(Transform t, string[] names, bool fromRoot)
    {
        if (!t.Owner.ActiveInHierarchy) return null;
        if (t.Name == names[^1] && StrongFindPathCheck(t, names) && (!fromRoot || Depth(t) == names.Length - 1)) return t.Owner;
        foreach (var child in t.Children)
        {
            var found = Walk(child, names, fromRoot);
            if (found is not null) return found;
        }
        return null;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
