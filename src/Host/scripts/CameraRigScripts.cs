// Camera rigs and the view check for scripts.
[assembly: Scripting.LuaExpose(typeof(CameraController))]
[assembly: Scripting.LuaExpose(typeof(SideCamera3D))]
[assembly: Scripting.LuaExpose(typeof(CameraFollow))]
[assembly: Scripting.LuaExpose(typeof(XCamera.CameraWaper))]
[assembly: Scripting.LuaExpose(typeof(CopyCameraParam))]
[assembly: Scripting.LuaExpose(typeof(CameraViewCheck))]
