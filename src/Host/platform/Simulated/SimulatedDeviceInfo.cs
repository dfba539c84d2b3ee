using System.Security.Cryptography;
using System.Text;
using Platform.Device;

namespace Platform.Simulated;

/// <summary>
/// Device facts for the desktop. The device id is a hash of the machine's id under a label of
/// this app, so it is stable on one machine, differs between machines, and never reveals the
/// machine's own id.
/// </summary>
public sealed class SimulatedDeviceInfo : IDeviceInfo
{
    private const string Label = "luahost/device-id/v1\n";
    private readonly Lazy<string> _id;

    public SimulatedDeviceInfo(DeviceIdSettings settings)
    {
        var given = settings.MachineId;
        _id = new Lazy<string>(() => HashOf(given ?? ReadMachineId()));
    }

    public string DeviceId => _id.Value;

    /// <summary>32 lower-case hexadecimal digits derived from <paramref name="machineId"/>.</summary>
    public static string HashOf(string machineId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Label + machineId.Trim()));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    private static string ReadMachineId()
    {
        foreach (var file in (string[])["/etc/machine-id", "/var/lib/dbus/machine-id"])
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next place.
            }
        }
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                if (key?.GetValue("MachineGuid") is string guid && guid.Length > 0) return guid;
            }
            catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
            {
                // Fall back below.
            }
        }
        return Environment.MachineName;
    }
}
