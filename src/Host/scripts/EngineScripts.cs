// The engine types that the toolkit hands to scripts: without them a scene object or a
// transform reaches Lua as an opaque handle that a script can only pass back.
[assembly: Scripting.LuaExpose(typeof(Engine.Core.SceneObject))]
[assembly: Scripting.LuaExpose(typeof(Engine.Core.Transform))]
[assembly: Scripting.LuaExpose(typeof(Engine.Core.Component))]
[assembly: Scripting.LuaExpose(typeof(Engine.Core.Space))]
[assembly: Scripting.LuaExpose(typeof(Engine.Time.Clock))]
[assembly: Scripting.LuaExpose(typeof(Engine.Rendering.Camera))]
[assembly: Scripting.LuaExpose(typeof(Engine.Rendering.SpriteRenderer))]
[assembly: Scripting.LuaExpose(typeof(Engine.Rendering.Sprite))]
[assembly: Scripting.LuaExpose(typeof(Engine.Rendering.Texture))]
