using System.Reflection;

namespace NewGame;

/// <summary>The smallest game folder the Player runs: a build list, a hand-over scene, a boot scene and an entry module.</summary>
public static class Template
{
    /// <summary>The label's colour before and after space is pressed (the template's tests look for them).</summary>
    public const string Waiting = "#FFD040", Pressed = "#40E0FF", Background = "#20304A";

    public const string BuildJson = """
        { "id": "my.game", "title": "My game", "scenes": ["scenes/first.json", "scenes/boot.json"] }

        """;

    // Scene 0 only hands over to scene 1; scene 1's CsStart boots the host, which runs zeb/e.lua.
    public const string FirstScene = """
        {
          "name": "first",
          "objects": [
            { "name": "HandOver", "components": [ { "type": "BootHandOver" } ] }
          ]
        }

        """;

    public const string BootScene = """
        {
          "name": "boot",
          "objects": [
            { "id": 1, "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": {
                "Orthographic": true, "OrthographicSize": 3.75, "Clear": "SolidColor", "Background": "#20304A" } } ] },
            { "id": 2, "name": "StartCanvas" },
            { "id": 3, "name": "Boot",
              "components": [ { "type": "CsStart", "fields": { "startCanvas": { "ref": 2 } } } ] },
            { "id": 4, "name": "Hello",
              "components": [ { "type": "GuiLabel", "fields": {
                "Text": "", "Color": "#FFD040", "FontSize": 40, "Anchor": "MiddleCenter",
                "Area": [0, 0.4, 1, 0.2] } } ] }
          ]
        }

        """;

    public const string EntryModule = """
        -- The entry module "zeb.e": the host runs it once the boot scene has started.
        local label = GuiLabel.Find("Hello")
        label.Text = "Hello from Lua: press space"
        local presses = 0

        -- Called every frame with the frame's length in seconds.
        function update_lua(dt)
            if Engine.Input.PlayerInput.WasKeyPressed("space") then
                presses = presses + 1
                label.Text = "Space pressed " .. presses .. (presses == 1 and " time" or " times")
                label.Color = { r = 0x40 / 255, g = 0xE0 / 255, b = 1, a = 1 }
            end
        end

        """;

    public const string LuaRc = """
        { "runtime.version": "Lua 5.4", "workspace.library": ["types"] }

        """;

    /// <summary>Writes the game into dir (made if missing; refused if it holds files already). Returns its full path.</summary>
    public static string Write(string dir)
    {
        string root = Path.GetFullPath(dir);
        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
            throw new IOException("refused: " + root + " is not empty");
        Put(root, "build.json", BuildJson);
        Put(root, "scenes/first.json", FirstScene);
        Put(root, "scenes/boot.json", BootScene);
        Put(root, "zeb/e.lua", EntryModule);
        Put(root, ".luarc.json", LuaRc);
        using var defs = Assembly.GetExecutingAssembly().GetManifestResourceStream("lua-api.d.lua")
            ?? throw new InvalidOperationException("the tool was built without the editor definitions");
        using var reader = new StreamReader(defs);
        Put(root, "types/lua-api.d.lua", reader.ReadToEnd());
        return root;
    }

    private static void Put(string root, string relative, string text)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.ReplaceLineEndings("\n"));
    }
}
