// Keys, mouse and touches for scripts, read from the current engine's input.
[assembly: Scripting.LuaExpose(typeof(Engine.Input.PlayerInput))]
