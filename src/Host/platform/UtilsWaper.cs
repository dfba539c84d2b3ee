using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Platform;
using Engine.Logging;

/// <summary>
/// Device and engine services for the scripts: file reads answered through a Lua global, debug
/// drawing, layers and child search, quit and soft restart, the device id, MD5, scene loads,
/// colour parsing, UI effects, gzip and text byte lengths.
/// </summary>
public static class UtilsWaper
{
    /// <summary>The scene a soft restart loads; it boots a new Lua state.</summary>
    public const int BootSceneIndex = HostBoot.BootSceneIndex;

    /// <summary>2π as a 32-bit float: the circle's angle stays below it.</summary>
    public const float FullTurn = 6.2831855f;

    /// <summary>True for nil and for a destroyed host object (a scene object or component that was destroyed).</summary>
    public static bool isNull(object? obj) => obj is null || obj is ILifetime { IsDestroyed: true };

    /// <summary>Reads the file (writable copy first) and, on a later frame, calls the global named <paramref name="callbackStr"/> with its text.</summary>
    public static void readFileString(string? fileName, string? callbackStr) =>
        FileHandleSample.Instance.readFileString(fileName ?? "", content => ScriptGlobals.Call(callbackStr, content));

    /// <summary>As <see cref="readFileString"/>, with the bytes.</summary>
    public static void readFileBytes(string? fileName, string? callbackStr) =>
        FileHandleSample.Instance.readFileBytes(fileName ?? "", content => ScriptGlobals.Call(callbackStr, content));

    /// <summary>Draws a debug line from (sx, sy, sz) to (ex, ey, ez) in world units, kept for duration seconds (0: one frame).</summary>
    public static void DrawLine(float sx, float sy, float sz, float ex, float ey, float ez, Color color, float duration) =>
        DebugDraw.Line(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez), color, duration);

    /// <summary>A circle in the horizontal plane through <paramref name="p"/>, in steps of 0.01 radian.</summary>
    public static void DrawCircle(Vector3 p, float radius, Color color, float duration)
    {
        var previous = p + new Vector3(radius, 0, 0);
        for (var theta = 0f; theta < FullTurn; theta += 0.01f)
        {
            var next = p + new Vector3(radius * MathF.Cos(theta), 0, radius * MathF.Sin(theta));
            DebugDraw.Line(previous, next, color, duration);
            previous = next;
        }
    }

    /// <summary>Sets the layer of <paramref name="go"/> and of every active object below it.</summary>
    public static void setLayer(SceneObject? go, int layer)
    {
        if (go is null || go.IsDestroyed) return;
        if ((uint)layer >= LayerTable.Count)
        {
            Log.Error("setLayer: a layer is 0..31, not " + layer.ToString(CultureInfo.InvariantCulture));
            return;
        }
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
            if (child.Owner.ActiveInHierarchy) setLayer(child.Owner, layer);
    }

    /// <summary>The first of <paramref name="go"/> and its active descendants, depth first, named exactly <paramref name="name"/>.</summary>
    public static SceneObject? FindChildren(SceneObject? go, string? name)
    {
        if (go is null || go.IsDestroyed) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            if (!child.Owner.ActiveInHierarchy) continue;
            var found = FindChildren(child.Owner, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Stops the game, runs the quit clean-ups, drops the Lua state and quits.</summary>
    public static void QuitApplication() => HostBoot.Quit();

    /// <summary>The platform name the scripts branch on; always "android", the platform whose asset layout the game folder follows.</summary>
    public static string getSystemType() => "android";

    /// <summary>The device's locale text; see <see cref="CallNativeUtil.getLocaleInfo"/>.</summary>
    public static string? getLocaleInfo() => CallNativeUtil.Instance.getLocaleInfo();

    /// <summary>The app's version code as text; see <see cref="CallNativeUtil.getBundleVersionCore"/>.</summary>
    public static string? getBundleVersionCore() => CallNativeUtil.Instance.getBundleVersionCore();

    /// <summary>Whether an app is installed, by its id.</summary>
    public static bool canOpenURL(string? urlStr) => CallNativeUtil.Instance.canOpenURL(urlStr);

    /// <summary>Whether the device is rooted.</summary>
    public static bool isRootSystem() => CallNativeUtil.Instance.isRootSystem();

    /// <summary>
    /// Restarts the game inside the process: stops it, clears the costume caches, destroys the
    /// active objects named in <paramref name="destroyGOStr"/> ("|" between names), drops the Lua
    /// state and loads the boot scene again.
    /// </summary>
    public static void restartApp(string? destroyGOStr) => HostBoot.Restart(destroyGOStr);

    /// <summary>The device's id: 32 lower-case hex digits hashed from the machine's id (on the simulated device, from its "device.machineId" setting when given).</summary>
    public static string getDeviceID() => DeviceServices.Device.DeviceId;

    /// <summary>The MD5 of a text's UTF-8 bytes as 32 lower-case hex digits; nil counts as empty.</summary>
    public static string generateMd5(string? sourceStr) => Core.Resource.Utils.Md5(sourceStr ?? "");

    /// <summary>Starts loading the scene at a build index of build.json; it replaces the current scenes when done.</summary>
    public static void LoadSceneInBuild(int index) => SceneControl.LoadAsync(index);

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; anything else is (0, 0, 0, 0).</summary>
    public static Color GetColorByHexCol(string? hStr)
    {
        if (TryParseColor(hStr, out var c)) return c;
        Log.Info("GetColorByHexCol: a hex colour string (#RGB, #RGBA, #RRGGBB, #RRGGBBAA) or a colour name was expected, not \"" + hStr + "\"");
        return new Color(0, 0, 0, 0);
    }

    /// <summary>Switches every UI effect component on <paramref name="obj"/> and below it, inactive ones included.</summary>
    public static void SetUIEffectEanbled(SceneObject? obj, bool value)
    {
        if (obj is null || obj.IsDestroyed) return;
        foreach (var effect in obj.GetAllInChildren<IUIEffect>(includeInactive: true))
            if (effect is Component c) c.Enabled = value;
    }

    /// <summary>gzip-packs the bytes; no bytes is an error raised to the caller.</summary>
    public static byte[] CompressGZib(byte[]? inData)
    {
        Log.Info("CompressGZib inData is null: " + (inData is null ? "True" : "False"));
        ArgumentNullException.ThrowIfNull(inData);
        if (!Core.Util.Data.CompressGZib(inData, out var outData)) Log.Error("compressZlib failed");
        return outData;
    }

    /// <summary>Unpacks gzip bytes; bytes that are not gzip come back as they are, broken gzip gives none.</summary>
    public static byte[]? DecompressGZib(byte[]? inData)
    {
        if (inData is null) return null;
        byte[]? result = null;
        try
        {
            if (!Core.Util.Data.DecompressGZib(inData, out var outData)) Log.Error("DecompressZlib failed");
            result = outData;
        }
        catch (Exception e)
        {
            Log.Error("DecompressGZib Exception " + e.Message);
        }
        return result;
    }

    /// <summary>The number of bytes of a text in UTF-8; 0 for nil or empty.</summary>
    public static int GetStringByteLength(string? tStr) => string.IsNullOrEmpty(tStr) ? 0 : Encoding.UTF8.GetByteCount(tStr);

    // ---- colours ----

    private static readonly Dictionary<string, uint> ColourNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF,
        ["cyan"] = 0x00FFFFFF,
        ["blue"] = 0x0000FFFF,
        ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF,
        ["purple"] = 0x800080FF,
        ["yellow"] = 0xFFFF00FF,
        ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF,
        ["white"] = 0xFFFFFFFF,
        ["silver"] = 0xC0C0C0FF,
        ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF,
        ["black"] = 0x000000FF,
        ["orange"] = 0xFFA500FF,
        ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF,
        ["green"] = 0x008000FF,
        ["olive"] = 0x808000FF,
        ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF,
        ["aqua"] = 0x00FFFFFF,
        ["magenta"] = 0xFF00FFFF,
    };

    internal static bool TryParseColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        uint rgba;
        if (text[0] != '#')
        {
            if (!ColourNames.TryGetValue(text, out rgba)) return false;
        }
        else
        {
            var hex = text.AsSpan(1);
            foreach (var ch in hex)
                if (!char.IsAsciiHexDigit(ch)) return false;
            var v = hex.Length is 3 or 4 or 6 or 8 ? uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) : 0;
            switch (hex.Length)
            {
                case 3: rgba = Expand((v >> 8) & 0xF, (v >> 4) & 0xF, v & 0xF, 0xF); break;
                case 4: rgba = Expand((v >> 12) & 0xF, (v >> 8) & 0xF, (v >> 4) & 0xF, v & 0xF); break;
                case 6: rgba = (v << 8) | 0xFF; break;
                case 8: rgba = v; break;
                default: return false;
            }
        }
        color = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    private static uint Expand(uint r, uint g, uint b, uint a) => (r * 17 << 24) | (g * 17 << 16) | (b * 17 << 8) | (a * 17);
}
