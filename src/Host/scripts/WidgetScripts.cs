// UI widgets for the scripts: the Arabic text shaper they call directly.
[assembly: Scripting.LuaExpose(typeof(Engine.Shaping.ArabicShaper))]
