// Script-facing text on screen: a label placed in a scene, found by its object's name and rewritten from Lua.
[assembly: Scripting.LuaExpose(typeof(GuiLabel))]
