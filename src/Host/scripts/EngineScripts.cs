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

// Ray-cast results and colliders, so scripts can read what the debug casts return.
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.RayHit))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.RayHit2D))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.Bounds))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.Collider))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.Collider2D))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.Collider3D))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.BoxCollider3D))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.SphereCollider3D))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.BoxCollider2D))]
[assembly: Scripting.LuaExpose(typeof(Engine.Physics.CircleCollider2D))]

// Scene switches from scripts: the sample's screens open scenes of the build list by name.
[assembly: Scripting.LuaExpose(typeof(Engine.Scenes.SceneControl))]
[assembly: Scripting.LuaExpose(typeof(Engine.Scenes.SceneLoad))]
[assembly: Scripting.LuaExpose(typeof(Engine.Scenes.Scene))]
