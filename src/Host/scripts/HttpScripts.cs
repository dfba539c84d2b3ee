// Script-facing classes of HTTP and downloads.
[assembly: Scripting.LuaExpose(typeof(XHttpWaper))]
[assembly: Scripting.LuaExpose(typeof(DownloadInfo))]
[assembly: Scripting.LuaExpose(typeof(XHttp.VersionData))]
[assembly: Scripting.LuaExpose(typeof(XHttp.HttpStreamHandle))]
